/*
 * Builds the web application that answers the board's JSON calls under /v1; the caller starts it.
 * Build sets up logging, server limits, shared services and rate limiters, then maps the handlers.
 * Handlers that need a player, a name or a recording get it from SignedIn, NameFrom or
 * ReadRecording, which on bad input answer the request themselves and return null, so a handler
 * that sees null must return without writing again. Replies go through Write, which builds the
 * JSON object in memory before sending it. Between requests the handlers share the store, the
 * options, the replay pool and the limiters' counters.
 */
using System.Net;
using System.Text.Json;
using System.Threading.RateLimiting;
using Microsoft.AspNetCore.Http.Features;
using Microsoft.AspNetCore.RateLimiting;
using Stonefox.Board.Replays;
using Stonefox.Board.Storage;

namespace Stonefox.Board;

/// <summary>The board's HTTP side: Kestrel, the limits every sender is held to, and the /v1/ calls.</summary>
internal static class BoardApp
{
    /// <summary>Anything but a recording is small.</summary>
    private const int SmallBody = 4 * 1024;
    /// <summary>
    /// The most entries one /board call returns: n=500 is lowered to 100.
    /// </summary>
    private const int MaxTop = 100;

    public static WebApplication Build(BoardOptions o, IBoardStore store)
    {
        // The board reads its own options; the host's own command-line and file settings are not wanted.
        var builder = WebApplication.CreateSlimBuilder(new WebApplicationOptions { Args = [], ContentRootPath = AppContext.BaseDirectory });
        // The builder's default providers go first, so the console format chosen next is the only
        // log output.
        builder.Logging.ClearProviders();
        if (o.JsonLogs) builder.Logging.AddJsonConsole(j => j.TimestampFormat = "yyyy-MM-ddTHH:mm:ss.fffZ ");
        else builder.Logging.AddSimpleConsole(s =>
        {
            s.SingleLine = true;
            s.TimestampFormat = "yyyy-MM-dd HH:mm:ss ";
            s.UseUtcTimestamp = true;
        });
        // Drops the framework's informational lines, while the board's own Information lines still
        // pass because they are logged under other categories.
        builder.Logging.AddFilter("Microsoft.AspNetCore", LogLevel.Warning);
        builder.WebHost.ConfigureKestrel(k =>
        {
            // Parse throws on anything but an IP address, so the caller must have checked Listen
            // before calling Build.
            k.Listen(IPAddress.Parse(o.Listen), o.Port);
            k.AddServerHeader = false;
            // This is the limit for every request at first; ReadRecording raises it for its own
            // request before the body is read.
            k.Limits.MaxRequestBodySize = SmallBody;
            k.Limits.MaxRequestHeadersTotalSize = 16 * 1024;
            k.Limits.RequestHeadersTimeout = TimeSpan.FromSeconds(10);
        });
        // Stopping lets the replays in progress finish and answer; a client whose replay was cut off sends it again.
        builder.Services.Configure<HostOptions>(h => h.ShutdownTimeout = o.ReplayWall + TimeSpan.FromSeconds(5));
        builder.Services.AddSingleton(o);
        // Options and store are registered as ready-made instances, which the container does not
        // dispose, so whoever calls Build still owns the store.
        builder.Services.AddSingleton(store);
        // There must be one pool for the whole process: its semaphore bounds the replays running
        // at once only if all submissions share it.
        builder.Services.AddSingleton<ReplayPool>();
        builder.Services.AddSingleton<Submissions>();
        builder.Services.AddRateLimiter(r =>
        {
            r.RejectionStatusCode = StatusCodes.Status429TooManyRequests;
            // Gives a rejected request the same {"refused": "..."} shape as the refusals the
            // handlers write.
            r.OnRejected = async (ctx, ct) =>
                await Write(ctx.HttpContext, 429, "refused", "too many requests; try again in a minute", ct);
            // Applies to every request on top of an endpoint's own policy, so a submission must
            // pass both. No queue is configured, so a request over the limit is rejected at once
            // instead of waiting.
            r.GlobalLimiter = PartitionedRateLimiter.Create<HttpContext, string>(ctx => RateLimitPartition.GetFixedWindowLimiter(
                Address(ctx), _ => new FixedWindowRateLimiterOptions { PermitLimit = o.RequestsPerMinute, Window = TimeSpan.FromMinutes(1) }));
            // Six segments make steps of 10 seconds: permits come back when the segment they were
            // spent in is a minute old, not all at one window's edge. With a limit of 30, a player
            // who sends 30 in one segment waits until that segment leaves the window. The prefixes
            // "t:" and "a:" keep token hashes and addresses apart as keys.
            r.AddPolicy("submit", ctx => RateLimitPartition.GetSlidingWindowLimiter(
                // Keyed on the token's hash, so no secret sits in the limiter's table.
                BearerToken(ctx) is { } t ? "t:" + Players.Hash(t) : "a:" + Address(ctx),
                _ => new SlidingWindowRateLimiterOptions { PermitLimit = o.SubmissionsPerMinute, Window = TimeSpan.FromMinutes(1), SegmentsPerWindow = 6 }));
            // A player has no token before registering, so the address is the only key there is.
            r.AddPolicy("register", ctx => RateLimitPartition.GetFixedWindowLimiter(
                Address(ctx), _ => new FixedWindowRateLimiterOptions { PermitLimit = o.RegistrationsPerHour, Window = TimeSpan.FromHours(1) }));
        });

        var app = builder.Build();
        // ApplicationStopping fires before the server waits for open requests, so this line
        // appears at the start of the wait and explains it.
        app.Lifetime.ApplicationStopping.Register(() => app.Logger.Stopping());
        // The named policies are read from the matched endpoint, so the limiter has to run after
        // routing, which WebApplication puts at the head of the pipeline by itself.
        app.UseRateLimiter();
        var v1 = app.MapGroup("/v1");

        v1.MapGet("/health", async (HttpContext ctx, ReplayPool pool) =>
        {
            // A ping stopped by the 3 second timer counts as a failure and is answered 503. A ping
            // cancelled because the client left does not match the catch filter and goes on up, as
            // nobody is left to read an answer.
            try
            {
                using var cts = CancellationTokenSource.CreateLinkedTokenSource(ctx.RequestAborted);
                cts.CancelAfter(TimeSpan.FromSeconds(3));
                await store.PingAsync(cts.Token);
            }
            catch (Exception e) when (e is not OperationCanceledException || !ctx.RequestAborted.IsCancellationRequested)
            {
                app.Logger.Unhealthy(store.Kind, e.GetType().Name);
                // The reply names only the kind of storage; the exception's type goes to the log.
                await Write(ctx, 503, w =>
                {
                    w.WriteString("status", "unavailable");
                    w.WriteString("storage", store.Kind);
                    w.WriteString("reason", "the database cannot be reached");
                });
                return;
            }
            await Write(ctx, 200, w =>
            {
                w.WriteString("status", "ok");
                w.WriteString("version", Program.Version);
                w.WriteString("storage", store.Kind);
                w.WriteNumber("workers", o.Workers);
                w.WriteNumber("replaying", pool.Busy);
            });
        });

        v1.MapPost("/players", async (HttpContext ctx) =>
        {
            string? name = await NameFrom(ctx);
            if (name is null) return;
            // The store receives only the hash, so the reply below is the one place the token
            // itself is given out. A client that loses it cannot ask for it again here.
            string token = Players.NewToken();
            // Names are compared by their key: "Ana" and "ANA" both give "ana", so the second to
            // register gets a null id and the 409.
            var id = await store.RegisterAsync(name!, Players.Key(name!), Players.Hash(token), ctx.RequestAborted);
            if (id is null)
            {
                await Write(ctx, 409, "refused", "that name is taken");
                return;
            }
            app.Logger.Registered(id.Value);
            await Write(ctx, 201, w =>
            {
                w.WriteNumber("id", id.Value);
                w.WriteString("name", name);
                w.WriteString("token", token);
            });
        }).RequireRateLimiting("register");

        v1.MapGet("/me", async (HttpContext ctx) =>
        {
            if (await SignedIn(ctx, store) is not { } p) return;
            var place = await store.PlaceAsync(p.Id, ctx.RequestAborted);
            await Write(ctx, 200, w =>
            {
                w.WriteNumber("id", p.Id);
                w.WriteString("name", p.Name);
                w.WriteNumber("hiscore", p.Hiscore);
                // A player without a place still gets the field, as null; /submissions leaves rank
                // out in that case.
                if (place is { } pl) w.WriteNumber("rank", pl.Rank);
                else w.WriteNull("rank");
            });
        });

        v1.MapPut("/me", async (HttpContext ctx) =>
        {
            // The token is checked before the body is read, so a caller who is not signed in gets
            // 401 whatever the body holds.
            if (await SignedIn(ctx, store) is not { } p) return;
            string? name = await NameFrom(ctx);
            if (name is null) return;
            if (!await store.RenameAsync(p.Id, name, Players.Key(name), ctx.RequestAborted))
            {
                await Write(ctx, 409, "refused", "that name is taken");
                return;
            }
            await Write(ctx, 200, w =>
            {
                w.WriteNumber("id", p.Id);
                w.WriteString("name", name);
            });
        });

        v1.MapPost("/submissions", async (HttpContext ctx, Submissions submissions) =>
        {
            if (await SignedIn(ctx, store) is not { } p) return;
            // NumberStyles.None takes digits only: "12000" passes, while "-5", "+5", "1,000", a
            // missing value and a number too large for a long are refused. This comes before the
            // body is read, so a bad claim costs no upload into memory.
            if (!long.TryParse(ctx.Request.Query["hiscore"], System.Globalization.NumberStyles.None,
                    System.Globalization.CultureInfo.InvariantCulture, out long claim))
            {
                await Write(ctx, 400, "refused", "say the Hiscore the recording reaches: ?hiscore=N");
                return;
            }
            var recording = await ReadRecording(ctx, o.MaxRecordingBytes);
            if (recording is null) return;
            // One of the two is expected back: the code below reads answer as non-null whenever
            // refusal is null.
            string? answer;
            Refusal? refusal;
            try
            {
                (answer, refusal) = await submissions.SubmitAsync(p, recording, claim, ctx.RequestAborted);
            }
            catch (ReplayUnavailableException e)
            {
                // Here the board could not replay, for instance because no worker came free within
                // QueueWait. The recording has not been judged, so the answer is "error" with a
                // retry time and not "refused".
                app.Logger.NoReplay(p.Id, e.Message);
                ctx.Response.Headers.RetryAfter = "10";
                await Write(ctx, 503, "error", e.Message);
                return;
            }
            if (refusal is not null)
            {
                await Write(ctx, refusal.Status, "refused", refusal.Reason);
                return;
            }
            // The stored answer, with the player's place as it is now.
            var place = await store.PlaceAsync(p.Id, ctx.RequestAborted);
            // The document must stay open until Write returns, because the callback copies its
            // properties from it.
            using var doc = JsonDocument.Parse(answer!);
            await Write(ctx, 200, w =>
            {
                // The stored answer has to be a JSON object, or EnumerateObject throws. Its
                // properties are copied as they are and rank is added after them, so the stored
                // text should not carry a rank of its own.
                foreach (var prop in doc.RootElement.EnumerateObject()) prop.WriteTo(w);
                if (place is { } pl) w.WriteNumber("rank", pl.Rank);
            });
        }).RequireRateLimiting("submit");

        v1.MapGet("/board", async (HttpContext ctx) =>
        {
            var q = ctx.Request.Query;
            // A missing or unreadable n gives 10 and a number out of range is pulled in: n=0 gives
            // 1.
            int count = int.TryParse(q["n"], out int n) ? Math.Clamp(n, 1, MaxTop) : 10;
            long offset = 0;
            long? around = null;
            if (q.ContainsKey("around"))
            {
                // Unlike n, a bad id is refused, since there is no sensible default player.
                if (!long.TryParse(q["around"], out long who))
                {
                    await Write(ctx, 400, "refused", "around wants a player id");
                    return;
                }
                var place = await store.PlaceAsync(who, ctx.RequestAborted);
                if (place is null)
                {
                    await Write(ctx, 404, "refused", "that player has no verified score");
                    return;
                }
                around = who;
                // Starts the range half a page before the player: with count 10, position 37 gives
                // offset 32, and position 3 gives -2, raised to 0.
                offset = Math.Max(0, place.Value.Position - count / 2);
            }
            var entries = await store.RangeAsync(offset, count, ctx.RequestAborted);
            long players = await store.CountAsync(ctx.RequestAborted);
            await Write(ctx, 200, w =>
            {
                w.WriteNumber("players", players);
                if (around is { } a) w.WriteNumber("around", a);
                w.WriteStartArray("entries");
                foreach (var e in entries)
                {
                    w.WriteStartObject();
                    w.WriteNumber("rank", e.Rank);
                    w.WriteNumber("id", e.Id);
                    w.WriteString("name", e.Name);
                    w.WriteNumber("hiscore", e.Hiscore);
                    w.WriteEndObject();
                }
                w.WriteEndArray();
            });
        });
        return app;
    }

    /// <summary>The name a body {"name": "..."} gives, checked; otherwise answers 400 (or 413) and gives null.</summary>
    private static async Task<string?> NameFrom(HttpContext ctx)
    {
        string? name;
        try
        {
            using var doc = await JsonDocument.ParseAsync(ctx.Request.Body, default, ctx.RequestAborted);
            // TryGetProperty throws on anything but an object, so the kind is tested first. An
            // array, a missing name or a number leaves name null, which CheckName then refuses.
            name = doc.RootElement.ValueKind == JsonValueKind.Object && doc.RootElement.TryGetProperty("name", out var n)
                && n.ValueKind == JsonValueKind.String ? n.GetString() : null;
        }
        catch (Exception e) when (e is JsonException or BadHttpRequestException)
        {
            // A body over the server's limit surfaces as BadHttpRequestException carrying 413;
            // text that is not JSON has no status of its own and gets 400.
            await Write(ctx, e is BadHttpRequestException b ? b.StatusCode : 400, "refused", "the body must be {\"name\": \"...\"} and small");
            return null;
        }
        if (Players.CheckName(name) is { } why)
        {
            await Write(ctx, 400, "refused", why);
            return null;
        }
        return name;
    }

    /// <summary>The player whose token the request carries; otherwise answers 401 and gives null.</summary>
    private static async Task<PlayerRow?> SignedIn(HttpContext ctx, IBoardStore store)
    {
        // The length test comes first, so an empty or overlong token costs neither a hash nor a
        // store call. Tokens from Players.NewToken are 47 characters: "sfb_" and 43 of base64.
        if (BearerToken(ctx) is { Length: > 0 and < 200 } token && await store.FindByTokenAsync(Players.Hash(token), ctx.RequestAborted) is { } p)
            return p;
        // Headers must be set before Write, which starts the response.
        ctx.Response.Headers.WWWAuthenticate = "Bearer";
        await Write(ctx, 401, "refused", "sign in with the token the board gave at registration (Authorization: Bearer TOKEN)");
        return null;
    }

    /// <summary>
    /// Gives the text after "Bearer ", trimmed, or null without such a header; it does not check
    /// that the token belongs to anyone, which is SignedIn's work.
    /// </summary>
    private static string? BearerToken(HttpContext ctx)
    {
        string? h = ctx.Request.Headers.Authorization;
        return h is not null && h.StartsWith("Bearer ", StringComparison.Ordinal) ? h[7..].Trim() : null;
    }

    /// <summary>
    /// Requests without a remote address share the key "unknown", and so one allowance.
    /// </summary>
    private static string Address(HttpContext ctx) => ctx.Connection.RemoteIpAddress?.ToString() ?? "unknown";

    /// <summary>The body, at most <paramref name="max"/> bytes; a larger one is answered 413 and gives null.</summary>
    private static async Task<byte[]?> ReadRecording(HttpContext ctx, int max)
    {
        // Refuses a declared size before reading anything. A chunked body has no ContentLength,
        // the comparison with null is false, and the checks below decide.
        if (ctx.Request.ContentLength > max)
        {
            await Write(ctx, 413, "refused", $"a recording is at most {max / 1024 / 1024} MB");
            return null;
        }
        // Must happen before the first read, because the feature becomes read-only once reading
        // has begun. Without it the 4 KB limit of the server would cut recordings off.
        if (ctx.Features.Get<IHttpMaxRequestBodySizeFeature>() is { IsReadOnly: false } limit) limit.MaxRequestBodySize = max;
        var buffer = new MemoryStream();
        try
        {
            await ctx.Request.Body.CopyToAsync(buffer, ctx.RequestAborted);
        }
        catch (BadHttpRequestException e)
        {
            await Write(ctx, e.StatusCode, "refused", e.StatusCode == 413 ? $"a recording is at most {max / 1024 / 1024} MB" : "the body could not be read");
            return null;
        }
        // Still holds the limit where the server offers no size feature and the copy was not
        // stopped at max.
        if (buffer.Length > max)
        {
            await Write(ctx, 413, "refused", $"a recording is at most {max / 1024 / 1024} MB");
            return null;
        }
        return buffer.ToArray();
    }

    /// <summary>
    /// For answers with a single text field, such as {"refused":"that name is taken"}.
    /// </summary>
    private static Task Write(HttpContext ctx, int status, string field, string text, CancellationToken ct = default) =>
        Write(ctx, status, w => w.WriteString(field, text), ct);

    /// <summary>
    /// The callback writes properties only, as the enclosing braces are written here. If it throws,
    /// nothing of the body has been sent.
    /// </summary>
    private static async Task Write(HttpContext ctx, int status, Action<Utf8JsonWriter> body, CancellationToken ct = default)
    {
        ctx.Response.StatusCode = status;
        ctx.Response.ContentType = "application/json";
        var buffer = new MemoryStream();
        // The writer must be disposed before the buffer is sent: disposing flushes its last bytes,
        // and Length would be too small without them.
        using (var w = new Utf8JsonWriter(buffer))
        {
            w.WriteStartObject();
            body(w);
            w.WriteEndObject();
        }
        // GetBuffer returns the whole backing array, unused tail included, so it is cut to the
        // written length.
        await ctx.Response.Body.WriteAsync(buffer.GetBuffer().AsMemory(0, (int)buffer.Length), ct);
    }
}
