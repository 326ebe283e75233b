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

    /// <summary>A Japanese hint written with "|" between its words: there the lines may break
    /// (and only there and at spaces), never inside a word.</summary>
    private static string W(string words) => words.Replace('|', TextLabel.BreakHint);

    // (stage, position, Japanese, English), in catalogue order.
    private static readonly (int Stage, int Hint, string Ja, string En)[] Catalogue =
    {
        (0, 0, W("部屋を|タップして|アイテムを|探そう"), "Tap somewhere in the room and find items."), // Tebukuro
        (0, 1, W("ゴム手袋を|タップして|みよう"), "Tap rubber gloves."), // Tebukuro
        (0, 2, W("ゴム手袋を、|ジャムの|びんに|使って|みよう|(ドラッグ&ドロップで|使えるよ)"), "Try using the rubber gloves with the jam jar (by drag and drop)"), // Tebukuro
        (1, 0, W("鉄の|棒を|タップして|みよう"), "Tap the iron stick."), // Danbel
        (1, 1, W("ダンベルの|おもりを、|主人公に|使って|みよう"), "Try letting the main character use the dumbbell weights"), // Danbel
        (2, 0, W("タンスの|中を|調べて|みよう"), "Try checking the inside of the drawers"), // Hammer
        (2, 1, W("ハンマーを|ジャムの|瓶に|使って|みよう"), "Use the hammer to the jam jar."), // Hammer
        (3, 0, W("絵画の|裏に|なにか|あるぞ。"), "There's something behind the painting."), // Pistol
        (3, 1, W("絵画を|何回か|タップして|みよう"), "Try tapping on the painting a few times"), // Pistol
        (4, 0, W("壁の|数字と、|外の|標識を|見て|パスワードを|解読しよう"), "Find the password from the sign outside the window and numbers on the wall."), // Sword
        (4, 1, "パスワードは\u200B" + StageCodes.SwordLocker + "\u200Bだよ", "Password is " + StageCodes.SwordLocker), // Sword
        (4, 2, W("ロッカーの|中の|アイテムを|全て|取ろう"), "Get all items in locker."), // Sword
        (5, 0, W("爆弾に|遠くから|火を|付ける|方法を|探そう"), "Find the way to light the fuse from a distance."), // Dynamite
        (5, 1, W("窓の|外を|しばらく|見て|みよう。|なにかが|いるぞ"), "Try looking outside the window for a while. Something's there"), // Dynamite
        (5, 2, W("窓の|外に|現れる|ターザンを|タップして|ロープを|げっとしよう"), "Tap Tarzan outside the window and get rope."), // Dynamite
        (6, 0, W("おじいさんに|棍棒を|渡して|みよう。"), "Try giving the bat to the old man."), // Pistol2
        (6, 1, W("警察官を|調べて|みよう"), "Try investigating the police officer"), // Pistol2
        (7, 0, W("子供に|キャンディを|あげよう"), "Give some candy to the kid."), // Balloon
        (7, 1, W("子供から|風船を|もらおう"), "Get baloon from the kid."), // Balloon
        (8, 0, W("時計の|時間を|見て|みよう"), "Check the time on the clock."), // TubeJam
        (8, 1, "パスワードは\u200B" + StageCodes.TubeJamPc + "\u200Bだよ", "Password is " + StageCodes.TubeJamPc), // TubeJam
        (8, 2, W("カードを|池に|落として|みよう"), "Try dropping the card into the pond"), // TubeJam
        (9, 0, W("赤い|ライトの|中に|ニッパーが|あるよ"), "Find the nipper inside the red light stand."), // Taihou
        (9, 1, W("ニッパーを|おじいさんに|使って|みよう"), "Use the nipper to grandpa."), // Taihou
        (9, 2, W("鉄球を|大砲に|入れて、|火を|付けよう"), "Put iron ball into the cannon and light the fuse."), // Taihou
        (10, 0, W("白い|チョークを|探そう"), "Find the white chalk."), // Shoukan
        (10, 1, W("絵画の|裏には|2本の|チョークが|隠されて|いるよ。|何回か|タップして|みよう"), "There are two chalk sticks behind the painting. Try tapping on the painting a few times"), // Shoukan
        (11, 0, W("カーテンを|調べて|みよう"), "Try investigating the curtain"), // Magician
        (11, 1, W("植木鉢を|調べて|みよう"), "Try investigating the flower pot"), // Magician
        (11, 2, W("時計を|調べて|みよう"), "Try investigating the watch"), // Magician
        (12, 0, W("コインを|集めて、|おばあさんに|渡そう"), "Collect coins and give it to grandma."), // BBAPistol
        (12, 1, W("コインは|キッチンの|上、|タンスの|中、|窓の|裏に|あるよ"), "Coin is above the kitchen, inside the chest, behind the window."), // BBAPistol
        (12, 2, W("おばあさんに|包丁を|使って、|ピストルを|ゲットしよう"), "Use the knife to grandma and get the pistol."), // BBAPistol
        (13, 0, W("おじいさんの|杖は|使っちゃ|ダメだよ"), "Don't use the cane to grandpa."), // Kajiya
        (13, 1, W("トイレの|上を|よく|調べて|みよう"), "Try checking above the toilet, and look well"), // Kajiya
        (13, 2, W("鉄の|パイプを|黒い|台に|使って|みよう"), "Use the iron pipe to the black table."), // Kajiya
        (14, 0, W("おじいさんに|ルービックキューブを|持たせて|みよう。"), "Try making the old man hold the puzzle cube."), // Mario
        (14, 1, W("はてなマークを|ゲットして、|ブロックに|使って|みよう"), "Get question mark an use it to the block."), // Mario
        (14, 2, W("ブロックを|タップした|あと、|びんを|タップして|みよう"), "Tap the block, then tap the jam jar."), // Mario
        (15, 0, W("ドローンが|障害物に|ぶつからない|ように|矢印の|ボタンで|操作して|みよう"), "Control the drone using arrow keys while taking care to not hit the obstacles"), // Drone
        (16, 0, W("おじいさんから|リモコンを|受け取って|テレビを|付けよう"), "Get remote from grandpa and turn on the TV."), // Rain
        (16, 1, W("天気マークを|入れ替えて、|外を|雨に|しよう。"), "Replace the weather symbol and make it rain outside."), // Rain
        (16, 2, W("外の|人たちに|傘を|渡そう。|傘を|すべて|持って|みよう"), "Give umbrellas to the people outside. Try taking all of the umbrellas"), // Rain
        (17, 0, W("クッションの|裏に|消しゴムが|あるよ。|消しゴムを|使って|道路の|マークを|消して|みよう"), "There is an eraser behind the cushion. Try erasing the road sign with the eraser."), // Traktor
        (17, 1, W("ジャムを|タップすると|麦わら帽子が|出てくるよ。|おばあさんに|渡して|みよう"), "Tap jam jar and get straw hat. Give it to grandma."), // Traktor
        (17, 2, W("チョークを|ゲットして|道路に|矢印を|描こう"), "Get chalk and draw an arrow on the road."), // Traktor
        (18, 0, W("二人の|間に|置ける|ものを|探そう"), "Find something to put between two."), // Battle
        (18, 1, W("おじいさんを|タップして、|二人の|間に|置いて|みよう"), "Try tapping on the old man and placing it between the two of you"), // Battle
        (18, 2, W("パワーアップしたら、|ジャムの|瓶を|タップして|みよう"), "Tap the jam jar after power up."), // Battle
        (19, 0, W("ジャムを|何回か|タップして|みよう"), "Try tapping on the jam a few times"), // Last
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
