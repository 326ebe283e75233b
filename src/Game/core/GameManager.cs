using System.Numerics;
using CatJar.Platform;

namespace CatJar.Game;

/// <summary>
/// The controller of the stage being played, on the "GameManager" object of the "Main" scene:
/// the roster and progress, the walls, the item list, the drop dispatch, clear, game over and
/// the in-stage menu.
/// </summary>
public sealed partial class GameManager : Component
{
    // ------------------------------------------------------------------ the run's statics
    // Each run of the game (each runtime) has its own: two runs in one process never share them.

    private static readonly RunValue<GameManager?> current = new(nameof(instance));
    private static readonly RunValue<int> stageNum = new(nameof(StageNum));
    private static readonly RunValue<int> insteSpan = new(nameof(INSTE_SPAN), 2);

    /// <summary>The controller of the loaded "Main" scene.</summary>
    public static GameManager? instance { get => current.Value; set => current.Value = value; }
    /// <summary>Index into <see cref="StageOrder"/> of the stage to play (0..19).</summary>
    public static int StageNum { get => stageNum.Value; set => stageNum.Value = value; }
    /// <summary>Stages that must have been cleared before end screens count towards interstitials.</summary>
    public static int INSTE_SPAN { get => insteSpan.Value; set => insteSpan.Value = value; }

    /// <summary>The stages in play order.</summary>
    public static readonly string[] StageOrder =
    {
        "Tebukuro", "Danbel", "Hammer", "Pistol", "Sword", "Dynamite", "Pistol2", "Balloon", "TubeJam", "Taihou",
        "Shoukan", "Magician", "BBAPistol", "Kajiya", "Mario", "Drone", "Rain", "Traktor", "Battle", "Last",
    };

    public const string ProgressKey = "PLAYOKSTAGE";

    // ------------------------------------------------------------------ fields set in the scene and at run time

    public SceneObject? BtnGuardPanel;
    public SceneObject? StageNumText;
    public SceneObject? RoomPanels;
    public SceneObject? LeftBtn, RightBtn;
    public int WallNo;
    public SceneObject? Room1Bg, Room2Bg;
    public SceneObject? GetItemPanel, GetItemImg;
    /// <summary>The got-item panel's label for the item's name.</summary>
    public SceneObject? GetItemName;
    public SceneObject? NoGetItemPanel;
    public SceneObject[] ItemListPos = new SceneObject[5];
    public string[] ItemList = { "", "", "", "", "" };
    public int MoveItemNum = -1;
    public Vector3 ItemInitialPos;
    public string UseToItem = "";
    public bool NekoGetFlag;
    public SceneObject? GameUIs;
    public SceneObject? ClearPanel, ClearNexts;
    public SceneObject[] ClearJamObj = new SceneObject[4];
    public SceneObject? GameOverPanel, GOPlayerImg, GameOverNexts;
    public SceneObject? MenuPanel, PreHintPanel;
    public SceneObject? SoundIconObj;
    public Sprite[] SoundIcon = new Sprite[2];
    public bool SoundFlag = true;
    public SceneObject? ReviewPanel;
    public bool ShowReviewFlag;
    public SceneObject? TutolialPanel;
    public SceneObject? noZaikoPanel;
    public AudioClip? GetNekoClip, GetItemClip, GameOverClip;
    public bool GameOverHintListFlag;

    /// <summary>The current stage's name.</summary>
    public static string StageName => StageOrder[StageNum];
}

