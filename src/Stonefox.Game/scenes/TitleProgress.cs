using System.Globalization;
using Stonefox.Engine;
using Stonefox.Engine.Ui;
using Stonefox.Game.State;

namespace Stonefox.Game.Scenes;

/// <summary>
/// The title screen says where Play goes on: the play button names the level, and the coins (the score the
/// player carries from level to level) stand beside the high score.
/// </summary>
internal sealed class TitleProgress : Component
{
    public Label play = null!;
    public Label coins = null!;
    private int _level = int.MinValue, _coins = int.MinValue;

    /// <summary>The play button's words for a stored level: no level below 1 is ever played.</summary>
    public static string PlayText(int level) => "Play level " + Math.Max(1, level).ToString(CultureInfo.InvariantCulture);

    protected override void Update()
    {
        int level = Prefs.GetInt(Keys.LevelNumber), score = Prefs.GetInt(Keys.Score);
        if (level != _level)
        {
            _level = level;
            play.text = PlayText(level);
        }
        if (score != _coins)
        {
            _coins = score;
            coins.text = Math.Max(0, score).ToString(CultureInfo.InvariantCulture);
        }
    }
}
