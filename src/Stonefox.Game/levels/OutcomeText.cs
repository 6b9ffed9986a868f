using System.Globalization;

namespace Stonefox.Game.Levels;

/// <summary>What ended a level that was lost.</summary>
public enum LossCause { Unknown, TimeUp, NoStones }

/// <summary>
/// The words the result panels and the level's opening banner use to say what happened and what comes next.
/// They only describe the rules (the missions, the charge of a retry); nothing here decides an outcome.
/// </summary>
public static class OutcomeText
{
    public const string TimeUp = "Time's up";
    public const string NoStones = "No stones left";
    public const string Lost = "Out of luck!";

    public static string Title(LossCause cause) => cause switch
    {
        LossCause.TimeUp => TimeUp,
        LossCause.NoStones => NoStones,
        _ => Lost,
    };

    /// <summary>What the game-over panel's button will do with this many coins, at this level.</summary>
    public static string WhatNext(int coins, int level, int cost)
    {
        string have = Coins(coins);
        return coins < cost
            ? $"Back to level 1\nA retry costs {cost} coins; you have {have}"
            : $"Level {level} again for {cost} coins\nYou have {have}; {Coins(coins - cost)} will be left";
    }

    /// <summary>Why the level-won panel gave its stars: one for the win, one for each mission met.</summary>
    public static string StarReasons(int stonesLeft, int stonesAsked, float secondsLeft, float secondsAsked)
    {
        // The clock counts as met on the exact value the rule compares, and shows the whole seconds below it,
        // so a reading of "49 s" never sits beside a star given for 50.
        int shownSeconds = (int)MathF.Floor(MathF.Max(0f, secondsLeft));
        int asked = (int)MathF.Ceiling(secondsAsked);
        string stones = $"{(stonesLeft >= stonesAsked ? "Star" : "No star")}: {Plural(stonesLeft, "stone")} left ({stonesAsked} asked)";
        string time = $"{(secondsLeft >= secondsAsked ? "Star" : "No star")}: {shownSeconds} s left ({asked} s asked)";
        return stones + "\n" + time;
    }

    /// <summary>The opening banner: how the level is won and what each of the two extra stars asks for.</summary>
    public static string Missions(int level, int stonesAsked, float secondsAsked) =>
        $"Level {level}: hit the crow with the cheese\n"
        + $"Stars for {Plural(stonesAsked, "stone")} left and for {(int)MathF.Ceiling(secondsAsked)} s left";

    private static string Coins(int n) => n.ToString(CultureInfo.InvariantCulture);

    private static string Plural(int n, string what) =>
        n.ToString(CultureInfo.InvariantCulture) + " " + what + (n == 1 ? "" : "s");
}
