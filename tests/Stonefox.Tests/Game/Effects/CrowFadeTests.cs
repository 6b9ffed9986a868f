/*
 * Hits a crow with a stone and follows it upward, comparing its opacity with the distance from its
 * drawn top to the HUD's lower edge. Both heights are turned from screen pixels into world units
 * every frame, so the same limits serve both window shapes. The loop ends when the crow is
 * destroyed or after 1800 frames.
 */
using Stonefox.Engine;
using Stonefox.Engine.Rendering;
using Stonefox.Game.Effects;
using Stonefox.Game.State;
using static Stonefox.Tests.Game.Effects.EffectOutcomeTests;

namespace Stonefox.Tests.Game.Effects;

/// <summary>
/// A hit crow flying off fades as it comes up to the HUD, in either window shape: whole until its top is about
/// 1.2 world units below the HUD's foot, gone by the time its top reaches it. Both are read off what is drawn.
/// </summary>
public sealed class CrowFadeTests : IDisposable
{
    public void Dispose() => EffectSettings.Reset();

    [Theory]
    [InlineData(1280, 720, Names.LandscapeHud)]
    [InlineData(1080, 1920, Names.PortraitHud)]
    public void A_crow_flying_off_is_whole_until_near_the_hud_and_gone_as_its_top_reaches_the_hud_s_foot(int w, int h, string hudName)
    {
        Use(Mode.Full);
        var g = TargetKit.AtLevel(10, w, h);
        g.WaitUntilReady();
        var hud = g.Find(hudName);
        Assert.True(hud.activeInHierarchy, $"{hudName} is not the HUD shown on {w}×{h}");
        var crow = g.Rt.FindAll<CrowHitFx>().Select(c => c.gameObject).First(o => o.name != Names.GoalCrow);
        var body = crow.GetComponent<SpriteRenderer>()!;
        g.HitWithStone(crow);
        var cam = g.Rt.Camera;
        int whole = 0, fading = 0, gone = 0;
        for (int f = 0; f < 60 * 30 && crow.IsAlive; f++)
        {
            g.Frame();
            if (!crow.IsAlive) break;
            var rect = hud.Ui!.ComputeRect(g.Rt);
            // The lower edge is the centre less half the height, as screen y grows upward here.
            float foot = cam.ScreenToWorld(new Vec2(0, rect.Center.y - rect.Size.y * 0.5f)).y;
            var list = new DrawList();
            list.Build(g.Rt);
            var px = cam.WorldToScreen((Vec2)crow.position);
            // Other crows may share this sprite, so the drawn item nearest to the crow's projected
            // position is taken.
            var drawn = list.Items.Where(i => i.Kind == DrawKind.Sprite && i.Sprite == body.sprite)
                .MinBy(i => MathF.Abs(i.X - px.x) + MathF.Abs(i.Y - px.y));
            if (drawn.Sprite is null) continue;
            // Y is where the pivot lies: with a pivot of 0.5, a height of 80 and Y at 600, the top
            // is at 640.
            float top = cam.ScreenToWorld(new Vec2(0, drawn.Y + (1 - drawn.PivotY) * drawn.H)).y;
            float gap = foot - top, a = body.color.A;
            // Gaps from 1.1 to 1.3 and from 0 to 0.1 are left unjudged, as slack round the two
            // ends of the fade.
            if (gap > 1.3f)
            {
                Assert.True(a == 1f, $"the crow is at {a} with its top {gap} below the HUD");
                whole++;
            }
            else if (gap is > 0.1f and < 1.1f)
            {
                Assert.True(a is > 0f and < 1f, $"the crow is at {a} with its top {gap} below the HUD");
                fading++;
            }
            else if (gap < 0)
            {
                Assert.True(a == 0f, $"the crow is at {a} with its top {-gap} into the HUD");
                gone++;
            }
        }
        // Each stage must have been seen, or a crow that never came near the HUD would pass.
        Assert.True(whole > 0 && fading > 0 && gone > 0, $"frames whole {whole}, fading {fading}, gone {gone}");
    }
}
