using CatJar.Platform;

namespace CatJar.Game;

/// <summary>
/// The hint catalogue and the two hint panels of the "Main" scene. One lives for the whole run
/// (on the systems scene); its watched flags last as long as the app runs and are never saved.
/// </summary>
public sealed class HintManager : Component
{
    public const string HintListPanelPath = "CanvasUI/SafeArea/HintListPanel";
    public const string HintPanelPath = "CanvasUI/SafeArea/HintPanel";
    public const string NoHint = "No Hint.";

    private static readonly RunValue<HintManager?> current = new(nameof(Instance));

    /// <summary>The hint manager of this run.</summary>
    public static HintManager? Instance { get => current.Value; set => current.Value = value; }

    /// <summary>The list panel of the loaded "Main" scene (looked up again whenever it is missing).</summary>
    public HintListPanelCtrl? hintListPanel;
    /// <summary>The single-hint panel of the loaded "Main" scene.</summary>
    public HintPanelCtrl? hintPanel;
    /// <summary>Position of the hint to show next, set by the list when a button is tapped.</summary>
    public int crntHintID;
    /// <summary>All hints, by stage and within a stage by position.</summary>
    public List<HintData> hintList = new();

    private bool subscribed;

    // (stage, position, Japanese, English), in catalogue order.
    private static readonly (int Stage, int Hint, string Ja, string En)[] Catalogue =
    {
        (0, 0, "部屋をタップしてアイテムを探そう", "Tap somewhere in the room and find items."), // Tebukuro
        (0, 1, "ゴム手袋をタップしてみよう", "Tap rubber gloves."), // Tebukuro
        (0, 2, "ゴム手袋を、ジャムのびんに使ってみよう(ドラッグ&ドロップで使えるよ)", "Try using the rubber gloves with the jam jar (by drag and drop)"), // Tebukuro
        (1, 0, "鉄の棒をタップしてみよう", "Tap the iron stick."), // Danbel
        (1, 1, "ダンベルのおもりを、主人公に使ってみよう", "Try letting the main character use the dumbbell weights"), // Danbel
        (2, 0, "タンスの中を調べてみよう", "Try checking the inside of the drawers"), // Hammer
        (2, 1, "ハンマーをジャムの瓶に使ってみよう", "Use the hammer to the jam jar."), // Hammer
        (3, 0, "絵画の裏になにかあるぞ。", "There's something behind the painting."), // Pistol
        (3, 1, "絵画を何回かタップしてみよう", "Try tapping on the painting a few times"), // Pistol
        (4, 0, "壁の数字と、外の標識を見てパスワードを解読しよう", "Find the password from the sign outside the window and numbers on the wall."), // Sword
        (4, 1, "パスワードは" + StageCodes.SwordLocker + "だよ", "Password is " + StageCodes.SwordLocker), // Sword
        (4, 2, "ロッカーの中のアイテムを全て取ろう", "Get all items in locker."), // Sword
        (5, 0, "爆弾に遠くから火を付ける方法を探そう", "Find the way to light the fuse from a distance."), // Dynamite
        (5, 1, "窓の外をしばらく見てみよう。なにかがいるぞ", "Try looking outside the window for a while. Something's there"), // Dynamite
        (5, 2, "窓の外に現れるターザンをタップしてロープをげっとしよう", "Tap Tarzan outside the window and get rope."), // Dynamite
        (6, 0, "おじいさんに棍棒を渡してみよう。", "Try giving the bat to the old man."), // Pistol2
        (6, 1, "警察官を調べてみよう", "Try investigating the police officer"), // Pistol2
        (7, 0, "子供にキャンディをあげよう", "Give some candy to the kid."), // Balloon
        (7, 1, "子供から風船をもらおう", "Get baloon from the kid."), // Balloon
        (8, 0, "時計の時間を見てみよう", "Check the time on the clock."), // TubeJam
        (8, 1, "パスワードは" + StageCodes.TubeJamPc + "だよ", "Password is " + StageCodes.TubeJamPc), // TubeJam
        (8, 2, "カードを池に落としてみよう", "Try dropping the card into the pond"), // TubeJam
        (9, 0, "赤いライトの中にニッパーがあるよ", "Find the nipper inside the red light stand."), // Taihou
        (9, 1, "ニッパーをおじいさんに使ってみよう", "Use the nipper to grandpa."), // Taihou
        (9, 2, "鉄球を大砲に入れて、火を付けよう", "Put iron ball into the cannon and light the fuse."), // Taihou
        (10, 0, "白いチョークを探そう", "Find the white chalk."), // Shoukan
        (10, 1, "絵画の裏には2本のチョークが隠されているよ。何回かタップしてみよう", "There are two chalk sticks behind the painting. Try tapping on the painting a few times"), // Shoukan
        (11, 0, "カーテンを調べてみよう", "Try investigating the curtain"), // Magician
        (11, 1, "植木鉢を調べてみよう", "Try investigating the flower pot"), // Magician
        (11, 2, "時計を調べてみよう", "Try investigating the watch"), // Magician
        (12, 0, "コインを集めて、おばあさんに渡そう", "Collect coins and give it to grandma."), // BBAPistol
        (12, 1, "コインはキッチンの上、タンスの中、窓の裏にあるよ", "Coin is above the kitchen, inside the chest, behind the window."), // BBAPistol
        (12, 2, "おばあさんに包丁を使って、ピストルをゲットしよう", "Use the knife to grandma and get the pistol."), // BBAPistol
        (13, 0, "おじいさんの杖は使っちゃダメだよ", "Don't use the cane to grandpa."), // Kajiya
        (13, 1, "トイレの上をよく調べてみよう", "Try checking above the toilet, and look well"), // Kajiya
        (13, 2, "鉄のパイプを黒い台に使ってみよう", "Use the iron pipe to the black table."), // Kajiya
        (14, 0, "おじいさんにルービックキューブを持たせてみよう。", "Try making the old man hold the puzzle cube."), // Mario
        (14, 1, "はてなマークをゲットして、ブロックに使ってみよう", "Get question mark an use it to the block."), // Mario
        (14, 2, "ブロックをタップしたあと、びんをタップしてみよう", "Tap the block, then tap the jam jar."), // Mario
        (15, 0, "ドローンが障害物にぶつからないように矢印のボタンで操作してみよう", "Control the drone using arrow keys while taking care to not hit the obstacles"), // Drone
        (16, 0, "おじいさんからリモコンを受け取ってテレビを付けよう", "Get remote from grandpa and turn on the TV."), // Rain
        (16, 1, "天気マークを入れ替えて、外を雨にしよう。", "Replace the weather symbol and make it rain outside."), // Rain
        (16, 2, "外の人たちに傘を渡そう。傘をすべて持ってみよう", "Give umbrellas to the people outside. Try taking all of the umbrellas"), // Rain
        (17, 0, "クッションの裏に消しゴムがあるよ。消しゴムを使って道路のマークを消してみよう", "There is an eraser behind the cushion. Try erasing the road sign with the eraser."), // Traktor
        (17, 1, "ジャムをタップすると麦わら帽子が出てくるよ。おばあさんに渡してみよう", "Tap jam jar and get straw hat. Give it to grandma."), // Traktor
        (17, 2, "チョークをゲットして道路に矢印を描こう", "Get chalk and draw an arrow on the road."), // Traktor
        (18, 0, "二人の間に置けるものを探そう", "Find something to put between two."), // Battle
        (18, 1, "おじいさんをタップして、二人の間に置いてみよう", "Try tapping on the old man and placing it between the two of you"), // Battle
        (18, 2, "パワーアップしたら、ジャムの瓶をタップしてみよう", "Tap the jam jar after power up."), // Battle
        (19, 0, "ジャムを何回かタップしてみよう", "Try tapping on the jam a few times"), // Last
    };

    public HintManager()
    {
        foreach (var (stage, hint, ja, en) in Catalogue) hintList.Add(new HintData(stage, hint, ja, en));
        crntHintID = -1;
    }

    protected override void Awake()
    {
        if (Instance != null && !ReferenceEquals(Instance, this))
        {
            // A later copy: the first manager keeps the run's watched flags.
            SceneObject.Destroy(Object);
            return;
        }
        Instance = this;
        Runtime.Current.Scenes.DontDestroyOnLoad(Object);
        // Listen from the moment it is woken: the first scene may load before the first frame.
        if (!subscribed)
        {
            Runtime.Current.Scenes.SceneLoaded += sceneChanged;
            subscribed = true;
        }
    }

    protected override void OnDestroy()
    {
        if (subscribed)
        {
            var rt = Runtime.CurrentOrNull;
            if (rt != null) rt.Scenes.SceneLoaded -= sceneChanged;
            subscribed = false;
        }
        if (ReferenceEquals(Instance, this)) Instance = null;
    }

    // ------------------------------------------------------------------ the catalogue

    /// <summary>The watched flags of the stage's hints in position order; a new list (empty for a stage with no hints).</summary>
    public List<bool> GetHintList(int stageID)
    {
        var flags = new List<bool>();
        foreach (var h in hintList)
            if (h.stage == stageID) flags.Add(h.isWatched);
        return flags;
    }

    /// <summary>The hint's text in the system's language; fetching it marks the hint watched.</summary>
    public string GetHintString(int stageID, int hintID)
    {
        var h = hintList.Find(x => x.stage == stageID && x.hint == hintID);
        if (h == null) return NoHint; // no such hint: nothing to mark
        h.setWatchedFlag();
        if (!h.isSet) return NoHint;
        return Language.IsJapanese ? h.ja : h.en;
    }

    // ------------------------------------------------------------------ the panels

    /// <summary>Opens the hint list of the stage being played (menu and game-over screen).</summary>
    public void showHintListPanel()
    {
        BindPanels();
        if (hintListPanel == null)
        {
            Log.Error($"no hint list panel at '{HintListPanelPath}'");
            return;
        }
        hintListPanel.showPanel();
    }

    /// <summary>Shows hint <see cref="crntHintID"/> of the current stage and marks it watched.</summary>
    public void showHint()
    {
        var text = GetHintString(GameManager.StageNum, crntHintID);
        BindPanels();
        if (hintPanel == null) return; // the stage was left before the reward came: the hint still counts as watched
        hintPanel.setHintText(text);
        hintPanel.Object.SetActive(true);
    }

    /// <summary>Closes the shown hint; the list behind it refreshes (the next hint unlocks).</summary>
    public void hideHint()
    {
        BindPanels();
        if (hintPanel != null) hintPanel.setHintText("");
        if (hintListPanel != null) hintListPanel.updateGetHintBtns();
        if (hintPanel != null) hintPanel.Object.SetActive(false);
    }

    /// <summary>After each load of "Main": finds that scene's two panels if the ones held are gone.</summary>
    public void sceneChanged(string newScene)
    {
        if (newScene != "Main") return;
        BindPanels();
    }

    private void BindPanels()
    {
        var scene = Runtime.Current.Scenes.ActiveScene;
        if (scene == null || scene.Name != "Main") return;
        if (hintListPanel == null) hintListPanel = scene.FindPath(HintListPanelPath)?.GetComponent<HintListPanelCtrl>();
        if (hintPanel == null) hintPanel = scene.FindPath(HintPanelPath)?.GetComponent<HintPanelCtrl>();
    }
}
