using System.Collections;
using Stonefox.Engine;
using Stonefox.Game.State;
using Stonefox.Game.Throwing;

namespace Stonefox.Game.Levels;

/// <summary>
/// Builds the current level's trees, bushes, crows, meat and cheese from the layout table, keeps the
/// two missions and the star rating, and opens the level-won panel two seconds after the win.
/// </summary>
public sealed class Level : Component
{
    /// <summary>The tree (branch) picture each layout row clones.</summary>
    public Template branchsprite = null!;
    /// <summary>The bush at a tree's foot, where the row asks for one.</summary>
    public Template bushsprite = null!;
    /// <summary>A crow on a branch; the first one built is "crow0", which wins the level.</summary>
    public Template crowsprite = null!;
    /// <summary>The meat gift on a branch.</summary>
    public Template meatsprite = null!;
    /// <summary>The cheese "crow0" holds and drops when hit.</summary>
    public Template cheesesprite = null!;

    /// <summary>The level's cheese once built.</summary>
    public GameObject? cheese;
    /// <summary>The trees built, by layout slot.</summary>
    public GameObject?[] branch = new GameObject?[10];
    /// <summary>The bushes built, by layout slot.</summary>
    public GameObject?[] bush = new GameObject?[30];
    /// <summary>The crows built, by layout slot.</summary>
    public GameObject?[] crow = new GameObject?[30];
    /// <summary>The meat gifts built, by layout slot.</summary>
    public GameObject?[] meat = new GameObject?[30];
    /// <summary>First mission's target: stones left at the win (5, 4 or 3 by group).</summary>
    public int mission1;
    /// <summary>Second mission's target: seconds left on the level clock at the win (50, 40, 30 or 20 by group).</summary>
    public float mission2;
    /// <summary>First mission's result as the store has it ("missionNo1").</summary>
    public int obtain1;
    /// <summary>Second mission's result as the store has it ("missionNo2").</summary>
    public float obtain2;
    /// <summary>The layout slot being built.</summary>
    public int counterOfBranch;
    /// <summary>The side the tree being built grows from: 1 right, -1 left.</summary>
    public int directionOfBranch;
    /// <summary>The size of the tree being built.</summary>
    public float scaleOfBranch;
    /// <summary>The height of the tree being built.</summary>
    public float positionOfBranch;
    /// <summary>Whether the tree being built has a bush.</summary>
    public bool bushbool;
    /// <summary>Whether the layout's crow [0] and meat [1] choices are taken as drawn (both true from the start).</summary>
    public bool[] creation = new bool[2];
    /// <summary>The slot of the crow being built.</summary>
    public int counterOfCrow;
    /// <summary>The side of the crow being built.</summary>
    public int directionOfCrow;
    /// <summary>How far along its branch the crow being built sits.</summary>
    public float positionxOfCrow;
    /// <summary>The slot of the meat being built.</summary>
    public int counterOfMeat;
    /// <summary>The side of the meat being built.</summary>
    public int directionOfMeat;
    /// <summary>The group of ten the level is in: 0 for levels 1-10, 1 for 11-20, and so on.</summary>
    public int grouplevelCounter;
    /// <summary>How far along its branch the meat being built sits.</summary>
    public float positionxOfMeat;
    /// <summary>By place 1-10: the place's layout is still to be built (set at the start, cleared once built).</summary>
    public bool[] level1to10 = new bool[11];
    /// <summary>By place 1-10: the place was built and its win not yet led to the panel.</summary>
    public bool[] level1to10progress = new bool[11];
    /// <summary>Half the width and height of the field, in units, that the trees stand at the edges of.</summary>
    public Vec2 limit;

    /// <summary>Seconds between the win and the level-won panel.</summary>
    public const float PanelDelay = 2f;
    private const float DegToRad = 0.017453292f;

    protected override void Start()
    {
        limit = ScreenMeasure.ClampArea();
        MakeZero();
        Array.Clear(level1to10);
        Array.Clear(level1to10progress);
        creation[0] = true;
        creation[1] = true;
        if (!Prefs.HasKey(Keys.LevelNumber)) Prefs.SetInt(Keys.LevelNumber, 1);
        else if (Prefs.GetInt(Keys.LevelNumber) < 1)
        {
            // No level is numbered below 1 (a hand-edited or older file): such a number built an empty field,
            // and every paid continue came back to it.
            Log.Diagnostic($"level number {Prefs.GetInt(Keys.LevelNumber)} in the save names no level; playing level 1");
            Prefs.SetInt(Keys.LevelNumber, 1);
        }
        if (Prefs.HasKey(Keys.LevelRotationPlace))
        {
            Prefs.SetInt(Keys.LevelRotationPlace, Prefs.GetInt(Keys.LevelNumber) % 10);
            if (Prefs.GetInt(Keys.LevelRotationPlace) == 0) Prefs.SetInt(Keys.LevelRotationPlace, 10);
        }
        else Prefs.SetInt(Keys.LevelRotationPlace, 1);
        int p = Prefs.GetInt(Keys.LevelRotationPlace);
        level1to10[p] = true;
        grouplevelCounter = (Prefs.GetInt(Keys.LevelNumber) - p) / 10;
        Prefs.SetInt(Keys.NoOfStone, 8 - Math.Min(grouplevelCounter, 3));
    }

    protected override void Update()
    {
        grouplevelCounter = (Prefs.GetInt(Keys.LevelNumber) - Prefs.GetInt(Keys.LevelRotationPlace)) / 10;
        if (Prefs.GetInt(Keys.GameType) == 1) MissionManager();
    }

    private void MissionManager()
    {
        int g = grouplevelCounter;
        mission1 = 5 - Math.Min(g, 2);
        mission2 = 50 - Math.Min(g * 10, 30);
        for (int p = 1; p <= 10; p++)
        {
            if (!level1to10[p]) continue;
            foreach (var row in LayoutTable.Place(p))
                CREATION(row.Slot, row.Side, row.Bush, row.MinScale, row.MaxScale, row.MinPos, row.MaxPos,
                    row.Crow.Pick(creation[0]), row.Meat.Pick(creation[1]));
            MakeZero();
            level1to10progress[p] = true;
            level1to10[p] = false;
        }
        for (int p = 1; p <= 10; p++)
        {
            if (level1to10progress[p] && Prefs.GetInt(Keys.NextLevel) == 1)
            {
                StartRoutine(NextPanel());
                level1to10progress[p] = false;
                Prefs.SetInt(Keys.NextLevel, 0);
            }
        }
        obtain1 = Prefs.GetInt(Keys.MissionNo1);
        obtain2 = Prefs.GetFloat(Keys.MissionNo2);
        Prefs.SetInt(Keys.Star, 1 + (obtain1 >= mission1 ? 1 : 0) + (obtain2 >= mission2 ? 1 : 0));
    }

    private void MakeZero()
    {
        for (int i = 1; i <= 3; i++) Prefs.SetInt(Keys.MissionStem + i, 0);
        obtain1 = 0;
        obtain2 = 0;
    }

    // The second build behind the open panel is left out: nothing reads it and it only cluttered the field.
    private IEnumerator NextPanel()
    {
        yield return new WaitSeconds(PanelDelay);
        WinManager.instance!.OpenPanel();
    }

    /// <summary>The inward offset divisor from the group: the group counter taken as degrees.</summary>
    public static float InwardDivisor(int g) => MathF.Max(MathF.Max(MathF.Sin(g * DegToRad), 0.5f) * 5f, 1f);

    private void CREATION(int noofelement, int dirofBranch, int bushExist, float minScaleofTree, float maxScaleofTree,
        float minPosofTree, float maxPosofTree, bool createCrow, bool createMeat)
    {
        float p = Prefs.GetInt(Keys.LevelRotationPlace);
        int g = grouplevelCounter;
        counterOfBranch = noofelement;
        directionOfBranch = dirofBranch;
        scaleOfBranch = MathF.Max(p / 10f * 0.8f * maxScaleofTree, minScaleofTree);
        positionOfBranch = MathF.Max(p / 10f * maxPosofTree, minPosofTree);
        bushbool = bushExist != 0;
        counterOfCrow = noofelement;
        directionOfCrow = (noofelement + g) % 2 == 0 ? -1 : 1;
        positionxOfCrow = InwardDivisor(g);
        counterOfMeat = noofelement;
        directionOfMeat = (noofelement + g) % 2 == 0 ? -1 : 1;
        positionxOfMeat = InwardDivisor(g);
        CreateTree(counterOfBranch, dirofBranch, scaleOfBranch, positionOfBranch, bushbool);
        CreateCrow(createCrow, counterOfCrow, directionOfCrow, dirofBranch, scaleOfBranch, positionxOfCrow, positionOfBranch);
        CreateMeat(createMeat, counterOfMeat, directionOfMeat, dirofBranch, scaleOfBranch, positionxOfMeat, positionOfBranch);
    }

    private void CreateTree(int numberoftree, int direction, float scale, float posy, bool bushPresent)
    {
        var tree = branchsprite.Clone();
        branch[numberoftree] = tree;
        var s = tree.localScale;
        tree.localScale = new Vec3(-direction * scale, s.y, s.z);
        tree.position = new Vec3(direction * 0.5f + limit.x * direction, posy, tree.position.z);
        if (bushPresent)
        {
            var b = bushsprite.Clone(branchsprite.position);
            bush[numberoftree] = b;
            b.position = new Vec3((-direction * scale) * 3f + limit.x * direction, posy, tree.position.z);
        }
    }

    private void CreateCrow(bool createC, int numberofcrow, int direction, int tree, float treeScale, float posx, float posy)
    {
        if (!createC) return;
        var c = crowsprite.Clone();
        crow[numberofcrow] = c;
        var s = c.localScale;
        c.localScale = new Vec3(-direction, s.y, s.z);
        c.position = new Vec3(limit.x * tree + tree * -3f * treeScale / posx, posx * 0.0625f + posy + 0.636f, c.position.z);
        c.name = "crow" + numberofcrow;
        if (numberofcrow == 0)
            CreateCheese(directionOfCrow, directionOfBranch, scaleOfBranch, positionxOfCrow, positionOfBranch);
    }

    private void CreateMeat(bool createM, int numberofmeat, int direction, int tree, float treeScale, float posx, float posy)
    {
        if (!createM) return;
        var m = meatsprite.Clone();
        meat[numberofmeat] = m;
        var s = m.localScale;
        m.localScale = new Vec3(-direction * 0.15f, s.y, s.z);
        m.position = new Vec3(limit.x * tree + tree * -3f * treeScale / posx, posx * 0.0625f + (posy + 0.18f), m.position.z);
        m.name = "meat" + numberofmeat;
    }

    private void CreateCheese(int direction, int tree, float treeScale, float posx, float posy)
    {
        cheese = cheesesprite.Clone();
        cheese.position = new Vec3(direction * 1.2f + (limit.x * tree + tree * -3f * treeScale / posx), posy + 1.37f,
            cheese.position.z);
        cheese.name = Names.Cheese;
    }
}
