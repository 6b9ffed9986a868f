namespace Stonefox.Game.State;

/// <summary>
/// Every key of the preferences store, named once. The store is the blackboard between components:
/// a start step writes a flag's first value, a contact or panel raises it, a frame step reads it.
/// </summary>
public static class Keys
{
    // progress and score
    public const string LevelNumber = "LevelNumber";
    public const string LevelRotationPlace = "LevelRotationPlace";
    public const string GameType = "GameType";
    public const string Score = "score";
    public const string Hiscore = "Hiscore";
    public const string Beginscore = "Beginscore";
    public const string Star = "star";

    // the level in play
    public const string NoOfStone = "noofstone";
    /// <summary>"missionNo" + 1, 2 or 3 — the mission results are built from this stem.</summary>
    public const string MissionStem = "missionNo";
    public const string MissionNo1 = "missionNo1";
    public const string MissionNo2 = "missionNo2";
    public const string NiceTime = "niceTime";
    public const string RawTime = "RawTime";
    public const string ScoreTemp0 = "scoretemp0";
    public const string ScoreTemp1 = "scoretemp1";
    public const string ScoreTemp2 = "scoretemp2";

    // flags between components
    public const string Crow0Hit = "crow0Hit";
    public const string NextLevel = "NextLevel";
    public const string NoGameOver = "NoGameOver";
    public const string StopTime = "StopTime";
    public const string StopSound = "StopSound";
    public const string HitGroundSound = "HitGroundSound";
    public const string MeatHit = "meatHit";

    // scene indicator and menu start
    public const string Scene = "Scene";
    public const string FireSound = "fireSound";

    // audio settings
    public const string Sound = "Sound";
    public const string Music = "Music";
    public const string MusicIcon = "MusicIcon";
    public const string SoundIcon = "SoundIcon";
    public const string MusicVol = "MusicVol";
    public const string SoundVol = "SoundVol";
    public const string ForestSound = "forestSound";
}
