namespace Stonefox.Game.State;

/// <summary>
/// Every key of the preferences store, named once. The store is the blackboard between components:
/// a start step writes a flag's first value, a contact or panel raises it, a frame step reads it.
/// Each key says its type and range, who writes it (W) and who reads it (R). A few are written and read by
/// nothing in the game: they are part of the saved format (every save and every recording's header holds
/// them, and the replay and crash tests compare whole stores), so they are kept as they always were.
/// </summary>
public static class Keys
{
    // progress and score
    /// <summary>Int, 1 and up: the level in play. W: Level (1 on a first start or below 1), WinManager (+1 on a win),
    /// GameOverManager (1 when the continue can't be paid), UIManagerGame and UIManagerMenu (1 on a start-over),
    /// MenuButtonPlayReset. R: Level, the HUD and panels, ScoreManager, the first-hour hints.</summary>
    public const string LevelNumber = "LevelNumber";
    /// <summary>Int, 1-10: the place of the level within its ten (level 10, 20, ... is place 10). W: Level (derived from
    /// "LevelNumber" at every start), WinManager, UIManagerGame (a repeat). R: Level, WinManager, UIManagerGame.</summary>
    public const string LevelRotationPlace = "LevelRotationPlace";
    /// <summary>Int, always 1: the one game type, with missions. W: UIManagerMenu, UIManagerGame (first run),
    /// MenuButtonPlayReset. R: Level (missions run only under 1), UIManagerMenu, UIManagerGame.</summary>
    public const string GameType = "GameType";
    /// <summary>Int, 0 and up (held at int.MaxValue): the coins. W: ScoreManager (count-ups), WinManager (a repeat
    /// takes the attempt back), GameOverManager (the 400 of a continue), UIManagerGame, MenuButtonPlayReset.
    /// R: ScoreManager, the panels and HUD, UIManagerMenu.</summary>
    public const string Score = "score";
    /// <summary>Int, 0 and up: the best "score" ever. W: ScoreManager (raised with the score), UIManagerMenu,
    /// UIManagerGame, MenuButtonPlayReset (0 on a first run). R: the panels, the title screen, the leaderboard submit.</summary>
    public const string Hiscore = "Hiscore";
    /// <summary>Int: the score as the level began. W: ScoreManager at the level's start. R: WinManager (a repeat
    /// goes back to it).</summary>
    public const string Beginscore = "Beginscore";
    /// <summary>Int, 1-3: the level's star rating, one plus one per mission met. W: Level (every frame),
    /// ScoreManager (1 when absent). R: WinManager (the stars shown), ScoreManager.</summary>
    public const string Star = "star";

    // the level in play
    /// <summary>Int, 0-8: stones left (8 at levels 1-10, one fewer per ten, at least 5). W: Level at the start,
    /// GameManager (-1 a throw). R: GameManager (0 ends the level), HitCrow (the first mission), the aim's effects and hints.</summary>
    public const string NoOfStone = "noofstone";
    /// <summary>"missionNo" + 1, 2 or 3 — the mission results are built from this stem. Level writes all three as 0 at a level's start.</summary>
    public const string MissionStem = "missionNo";
    /// <summary>Int, 0-8: stones left when "crow0" was hit. W: HitCrow, Level (0 at the start). R: Level (the first mission).</summary>
    public const string MissionNo1 = "missionNo1";
    /// <summary>Float, seconds: the level clock as it stands (the second mission asks for enough left at the win).
    /// W: ScoreManager (every frame). R: Level (the second mission).</summary>
    public const string MissionNo2 = "missionNo2";
    /// <summary>String "m:ss": the level clock for the panels. W: ScoreManager. R: the result panels, ScoreManager.</summary>
    public const string NiceTime = "niceTime";
    /// <summary>Float, seconds left on the level clock. W: ScoreManager (every frame). Read by nothing in the game:
    /// kept in the saved format.</summary>
    public const string RawTime = "RawTime";
    /// <summary>Int: the score as the crow's count-up began. W: ScoreManager. Read by nothing in the game: kept in the saved format.</summary>
    public const string ScoreTemp0 = "scoretemp0";
    /// <summary>Int: the score as the gift's count-up began. W: ScoreManager. Read by nothing in the game: kept in the saved format.</summary>
    public const string ScoreTemp1 = "scoretemp1";
    /// <summary>Int: the score as the cheese's count-up began. W: ScoreManager. Read by nothing in the game: kept in the saved format.</summary>
    public const string ScoreTemp2 = "scoretemp2";

    // flags between components
    /// <summary>Int 0/1: "crow0" was hit and its cheese is falling. W: HitCrow (1 on the hit, 0 at the start and
    /// when the cheese lands). R: HitCrow (moves the cheese), WinSparkle.</summary>
    public const string Crow0Hit = "crow0Hit";
    /// <summary>Int 0/1: the level is won and its panel is due. W: HitCrow (1 on the hit, 0 at the start), Level
    /// (0 once it has started the panel's two seconds). R: Level.</summary>
    public const string NextLevel = "NextLevel";
    /// <summary>Int 0/1: the level is won, so neither the clock nor the last stone may end it. W: GameManager (0 at the
    /// start), HitCrow (1 on the win). R: GameManager, ScoreManager (the clock), the clock warning and hints.</summary>
    public const string NoGameOver = "NoGameOver";
    /// <summary>Int 0/1: the level clock stands (the cheese has landed). W: ScoreManager (0 at the start), HitCrow.
    /// R: ScoreManager, the clock warning, WinSparkle.</summary>
    public const string StopTime = "StopTime";
    /// <summary>Int 0/1: a result panel is up, so hits make no sound. W: ScoreManager (0 at the start), WinManager,
    /// GameOverManager. R: Bounce, ScaleGround, AimHint.</summary>
    public const string StopSound = "StopSound";
    /// <summary>Int 0/1: a thrown stone has not yet touched the ground, so its landing thuds. W: GameManager (1 at a
    /// launch), ScaleGround (0 on landing). R: ScaleGround.</summary>
    public const string HitGroundSound = "HitGroundSound";
    /// <summary>Int 0/1: the meat was hit this level. W: HitMeat. Read by nothing in the game: kept in the saved format.</summary>
    public const string MeatHit = "meatHit";

    // scene indicator and menu start
    /// <summary>Int, 0 the title screen, 1 the game: the running scene. W: UIManagerMenu, UIManagerGame,
    /// MenuButtonSettings. R: Sound (which tune), MenuButtonSettings, UIManagerGame.</summary>
    public const string Scene = "Scene";
    /// <summary>Int, 0: the title screen's start marker. W and R: UIManagerMenu, in its start step.</summary>
    public const string FireSound = "fireSound";

    // audio settings
    /// <summary>Int 0/1: buttons click. W and R: Sound (1 when absent).</summary>
    public const string Sound = "Sound";
    /// <summary>Int 0/1: the music may play. W and R: Sound (1 when absent, and when a slider or the switch turns it on).</summary>
    public const string Music = "Music";
    /// <summary>Int 0/1: the music switch shows on. W and R: Sound.</summary>
    public const string MusicIcon = "MusicIcon";
    /// <summary>Int 0/1: the effects switch shows on (0 silences every effect). W and R: Sound.</summary>
    public const string SoundIcon = "SoundIcon";
    /// <summary>Float 0-1: the music slider. W and R: Sound.</summary>
    public const string MusicVol = "MusicVol";
    /// <summary>Float 0-1: the effects slider. W and R: Sound.</summary>
    public const string SoundVol = "SoundVol";
    /// <summary>Int, 0: written by Sound at every start. Read by nothing in the game: kept in the saved format.</summary>
    public const string ForestSound = "forestSound";
}
