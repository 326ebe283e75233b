using System.Collections;
using System.Numerics;
using CatJar.Platform;

namespace CatJar.Game;

public sealed partial class GameManager
{
    private const float FadeSeconds = 0.2f;

    private static ProgressStore Store => Runtime.Current.Get<ProgressStore>();

    private AudioSource? Audio => Object.GetComponent<AudioSource>();

    private void PlayOnce(AudioClip? clip)
    {
        if (clip != null) Audio?.PlayOneShot(clip);
    }

    /// <summary>
    /// Fades out when a SceneFader exists and otherwise loads directly. With a fade the present
    /// scene stays live for a moment, so its buttons can still be pressed after this returns.
    /// </summary>
    private static void LoadScene(string name)
    {
        var fader = SceneFader.Instance;
        if (fader != null) fader.Load(name, FadeSeconds);
        else Runtime.Current.Scenes.LoadScene(name);
    }

    // ------------------------------------------------------------------ set-up

    protected override void Awake()
    {
        if (instance == null) instance = this;
        else SceneObject.Destroy(Object); // an earlier controller is still live; the set-up runs all the same

        // RoomPanels is the container DisplayWall slides. The lookup may give null, and each later
        // use allows for that.
        RoomPanels = Object.Find("Stage" + StageName);
        RoomPanels?.SetActive(true);
        var label = StageNumText?.GetComponent<TextLabel>();
        if (label != null) label.Text = "STAGE " + (StageNum + 1);
        // One child means a stage with a single wall: there is nowhere to step to, so the right
        // arrow and the neighbouring background are hidden.
        if (RoomPanels is not null && RoomPanels.ChildCount == 1)
        {
            RightBtn?.SetActive(false);
            Room1Bg?.SetActive(false);
        }
        if (Progress.Cleared(Store) == 0) TutolialPanel?.SetActive(true);
        MAXAdManager.Instance?.HideBanner();

        // The stage-stepping buttons exist only for a debug run.
        bool debug = Runtime.Current.TryGet<GameHost>()?.Options.Debug ?? false;
        Runtime.Current.Scenes.ActiveScene?.FindPath("CanvasUI/SafeArea/DebugBtns")?.SetActive(debug);
    }

    protected override void OnDestroy()
    {
        // The check matters for a second controller that Awake destroyed: its own OnDestroy must
        // not clear the reference to the one still live.
        if (ReferenceEquals(instance, this)) instance = null;
    }

    protected override void Update()
    {
        if (MoveItemNum != -1) MoveItem();
        SelectByKeys();
    }

    // ------------------------------------------------------------------ walls

    /// <summary>Arrow buttons: 1 the next wall, 0 the previous one.</summary>
    public void PushIdoBtn(int key)
    {
        // The step itself has no bounds; DisplayWall keeps the range by hiding arrows. On wall 0
        // the left arrow is off and on wall 1 the right one is, so wall 2 is reached from wall 1
        // by PushDoorBtn. Other keys only redraw the present wall.
        if (key == 1) WallNo++;
        else if (key == 0)
        {
            WallNo--;
            if (StageName == "Rain") SceneObject.FindShown("StageRain")?.GetComponent<StageRain>()?.IdoRoom3(1);
        }
        DisplayWall();
    }

    /// <summary>A door in the room: the next wall.</summary>
    public void PushDoorBtn()
    {
        WallNo++;
        DisplayWall();
    }

    public void DisplayWall()
    {
        // Walls lie 1000 units apart and the set shifts by -1000 for each step, so the wall in
        // view is at x = 0. On wall 1, RoomPanels is at -1000, Room1Bg at 0 and Room2Bg at 1000. A
        // number outside 0 to 2 moves nothing.
        switch (WallNo)
        {
            case 0:
                Place(RoomPanels, 0);
                Place(Room1Bg, 1000);
                LeftBtn?.SetActive(false);
                RightBtn?.SetActive(true);
                break;
            case 1:
                Place(RoomPanels, -1000);
                Place(Room1Bg, 0);
                Place(Room2Bg, 1000);
                LeftBtn?.SetActive(true);
                RightBtn?.SetActive(false);
                break;
            // Wall 2 leaves the arrows as wall 1 set them: left shown, right hidden.
            case 2:
                Place(RoomPanels, -2000);
                Place(Room1Bg, -1000);
                Place(Room2Bg, 0);
                break;
        }
    }

    private static void Place(SceneObject? o, float x)
    {
        if (o is not null) o.LocalPosition = new Vector3(x, 0, 0);
    }

    // ------------------------------------------------------------------ the item list

    /// <summary>Picks up the room object of that name into the first free place.</summary>
    public void PushItem(string key)
    {
        // Testing the last slot alone is enough because the list has no gaps: pickups fill the
        // first free place and ResetItemList closes up after a use.
        if (!string.IsNullOrEmpty(ItemList[4]))
        {
            NoGetItemPanel?.SetActive(true);
            return;
        }
        var obj = SceneObject.FindShown(key);
        // Without a shown object of exactly this name the pickup ends here, so a repeated press on
        // an item already taken does not add it twice.
        if (obj is null || obj.Name != key) return;
        obj.SetActive(false);
        AddToList(key);
    }

    /// <summary>The second half of a pickup: the panel, the sound, the slot and the stage hooks.</summary>
    internal void AddToList(string key)
    {
        var sprite = Resources.LoadSprite("ItemImg/" + key);
        GetItemPanel?.SetActive(true);
        var img = GetItemImg?.GetComponent<Image>();
        if (img != null)
        {
            img.Sprite = sprite;
            img.SetNativeSize();
        }
        var name = GetItemName?.GetComponent<TextLabel>();
        if (name != null) name.Text = ItemNames.Current.Name(key, Language.IsJapanese);
        PlayOnce(GetItemClip);

        // With no gaps, the number of filled slots is also the index of the first free one: two
        // items held gives n = 2, the third slot. The caller must make sure a slot is free, as
        // PushItem does.
        int n = ItemList.Count(s => !string.IsNullOrEmpty(s));
        ItemList[n] = key;
        var slot = SlotImage(n);
        if (slot != null)
        {
            slot.Enabled = true;
            slot.Sprite = sprite;
        }

        if (StageName == "Rain" && key.Contains("Kasa", StringComparison.Ordinal))
            SceneObject.FindShown("StageRain")?.GetComponent<StageRain>()?.GetKasa();
        if (StageName == "Traktor" && key == "Mugiwara")
        {
            var t = SceneObject.FindShown("StageTraktor")?.GetComponent<StageTraktor>();
            if (t != null) t.GetMugiFlag = true;
        }
    }

    private Image? SlotImage(int i) => ItemListPos[i]?.GetComponent<Image>();

    /// <summary>Pointer down on a slot: the drag begins.</summary>
    public void PushDownItemList(int key)
    {
        var slot = ItemListPos[key];
        if (slot is null) return;
        // Read before Deselect, so the release can still tell whether this slot was the selected
        // one when the press began.
        wasSelected = SelectedItemNum == key;
        Deselect(); // a drag starts from the item's own place
        pressPoint = PointerWorld();
        pressReach = 0;
        ItemInitialPos = slot.Position;
        MoveItemNum = key;
        // Forgets the target of an earlier drag; otherwise a release over nothing could try the
        // item on that old target.
        UseToItem = "";
        var col = slot.GetComponent<Collider2D>();
        // The slot's collider is switched on for the drag and off again in PushUpItemList.
        if (col != null) col.Enabled = true;
    }

    /// <summary>The dragged slot follows the pointer, just above it.</summary>
    public void MoveItem()
    {
        var slot = ItemListPos[MoveItemNum];
        if (slot is null) return;
        var p = PointerWorld();
        // Keeps the farthest distance from the press point, not the latest, so dragging an item
        // away and back again still counts as a drag. It measures the pointer, so the 0.5 lift of
        // the slot does not add to it.
        pressReach = MathF.Max(pressReach, Vector2.Distance(p, pressPoint));
        slot.Position = new Vector3(p.X, p.Y + 0.5f, 0);
    }

    /// <summary>Pointer up on a slot: the item is tried on the drop target under it where it is
    /// let go, and the slot goes home. Let go over nothing that takes it (bare wall, an arrow, the
    /// menu button, the item bar), it simply goes back: what it only passed over on the way never
    /// counts.</summary>
    public void PushUpItemList(int key)
    {
        if (MoveItemNum == -1) return; // no drag in progress
        var moved = ItemListPos[MoveItemNum];
        MoveItem(); // where it is let go, even when the pointer moved within the release's frame
        var world = PointerWorld();
        UseToItem = moved is null || OverBarOrButtons(world) ? "" : DropTargetUnder(moved)?.Name ?? "";
        if (moved is not null) moved.Position = ItemInitialPos;
        MoveItemNum = -1;
        var col = ItemListPos[key]?.GetComponent<Collider2D>();
        if (col != null) col.Enabled = false;

        // A press that never left the item is a tap: it selects the item, or lets it go.
        pressReach = MathF.Max(pressReach, Vector2.Distance(world, pressPoint));
        if (pressReach < TapSlop)
        {
            if (!wasSelected) SelectItem(key);
            return;
        }
        if (string.IsNullOrEmpty(UseToItem)) return;
        if (!UseItem(ItemList[key], UseToItem)) return;
        ItemList[key] = "";
        var img = SlotImage(key);
        if (img != null) img.Enabled = false;
        ResetItemList();
    }

    /// <summary>The room object whose drop collider the dragged slot's collider overlaps, the one
    /// last in tree order (drawn on top) when several do; pickups are passed over (the dynamite
    /// still in its cabinet is not the dynamite placed at the jar, though both bear its name).</summary>
    private SceneObject? DropTargetUnder(SceneObject slot)
    {
        var sensor = slot.GetComponent<Collider2D>();
        if (sensor is null || RoomPanels is null) return null;
        Span<Vector2> held = stackalloc Vector2[4];
        Span<Vector2> box = stackalloc Vector2[4];
        sensor.WorldCorners(held);
        SceneObject? top = null;
        foreach (var o in RoomPanels.SelfAndDescendants())
        {
            if (!o.ActiveInHierarchy || ItemListManager.IsPickup(o)) continue;
            foreach (var c in o.GetComponents<Collider2D>())
            {
                if (!c.IsActiveAndEnabled) continue;
                c.WorldCorners(box);
                if (Physics2D.Overlap(held, box)) top = o;
            }
        }
        return top;
    }

    private static readonly string[] BarAndButtons = { "ItemBar/ItemBarBg", "LeftBtn", "RightBtn", "MenuBtn" };

    /// <summary>Whether the world point lies on the item bar, an arrow or the menu button.</summary>
    private bool OverBarOrButtons(Vector2 world)
    {
        if (GameUIs is null) return false;
        Span<Vector2> q = stackalloc Vector2[4];
        foreach (var path in BarAndButtons)
        {
            var o = GameUIs.Find(path);
            if (o is null || !o.ActiveInHierarchy || o.GetComponent<RectTransform>() is not { } r) continue;
            var m = o.LocalToWorld;
            q[0] = Vector2.Transform(r.Min, m);
            q[1] = Vector2.Transform(new Vector2(r.Max.X, r.Min.Y), m);
            q[2] = Vector2.Transform(r.Max, m);
            q[3] = Vector2.Transform(new Vector2(r.Min.X, r.Max.Y), m);
            if (Inside(q, world)) return true;
        }
        return false;
    }

    /// <summary>Closes up the list after an item left it and redraws the five slots.</summary>
    public void ResetItemList()
    {
        Deselect();
        int free = 0;
        for (int i = 0; i < 5; i++)
        {
            // Each item moves down to the lowest free index, in order. With A, empty, B, the pass
            // leaves free at 1 when it reaches B, so B goes to slot 1 and slot 2 is emptied. As
            // free never passes i, no item is overwritten.
            if (string.IsNullOrEmpty(ItemList[i])) continue;
            if (i != free)
            {
                ItemList[free] = ItemList[i];
                ItemList[i] = "";
            }
            free++;
        }
        // Redrawn in a second pass, once all moves are done, since closing a gap changes the
        // picture of each filled slot after it.
        for (int j = 0; j < 5; j++)
        {
            var img = SlotImage(j);
            if (img == null) continue;
            if (!string.IsNullOrEmpty(ItemList[j]))
            {
                img.Enabled = true;
                img.Sprite = Resources.LoadSprite("ItemImg/" + ItemList[j]);
            }
            else img.Enabled = false;
        }
    }

    // ------------------------------------------------------------------ the drop

    /// <summary>Tries the item on the target; true when the combination was used.</summary>
    public bool UseItem(string ByItem, string ToItem)
    {
        Log.Info(ByItem + "→" + ToItem);
        bool result = false;
        // The combination key is the item name followed directly by the target name: Mugiwara on
        // Mob gives "MugiwaraMob".
        var key = ByItem + ToItem;
        if (UseItemManager.IsAccepted(key))
        {
            Object.GetComponent<UseItemManager>()?.StartReaction(key);
            result = true;
        }
        // Umbrellas on the Rain stage have handling of their own on top of the accepted
        // combinations. The stand takes one at any time, while Ojisan and Mob take one only while
        // AmeFlag is set.
        bool umbrella = StageName == "Rain" && ByItem.Contains("Kasa", StringComparison.Ordinal);
        if (!umbrella) return result;
        var rain = SceneObject.FindShown("StageRain")?.GetComponent<StageRain>();
        if (rain == null) return result;
        if (ToItem == "Kasatate")
        {
            rain.SetKasa();
            result = true;
        }
        if (ToItem == "Ojisan" && rain.AmeFlag)
        {
            rain.WatasuKasa(0);
            result = true;
        }
        if (ToItem == "Mob" && rain.AmeFlag)
        {
            rain.WatasuKasa(1);
            return true;
        }
        return result;
    }

    // ------------------------------------------------------------------ clear and game over

    /// <summary>Takes the cat: the stage is cleared.</summary>
    public void PushNeko()
    {
        if (!NekoGetFlag) return;
        var jam = SceneObject.FindShown("Jam");
        if (jam is null || jam.Name != "Jam") return;
        SceneObject.Destroy(jam);
        PlayOnce(GetNekoClip);
        GameUIs?.SetActive(false);
        ClearPanel?.SetActive(true);

        // The first object found wins, in this order, and picture 0 serves when none is shown.
        int pic = SceneObject.FindShown("WareJam") is not null ? 1
            : SceneObject.FindShown("KireJam") is not null ? 2
            : SceneObject.FindShown("PCDesk") is not null ? 3
            : 0;
        ClearJamObj[pic]?.SetActive(true);

        int cleared = Progress.Cleared(Store);
        // Both numbers are 10 only when the eleventh stage is cleared for the first time, because
        // progress is raised to 11 just below. A replay of that stage therefore does not ask
        // again.
        if (cleared == 10 && StageNum == 10)
        {
            ShowReviewFlag = true;
            StartSequence(ShowReviewPanel());
        }
        // Replays must not lower progress: with 3 cleared, winning stage index 1 writes nothing,
        // while winning index 3 writes 4.
        if (StageNum >= cleared)
        {
            Store.SetInt(ProgressKey, StageNum + 1);
            Store.TrySave(); // a failure keeps the progress in memory; the store says so and tries again
        }
        Invoke(nameof(ShowNexts), 2f);
    }

    public IEnumerator ShowReviewPanel()
    {
        // One second puts the request ahead of ShowNexts, which runs at two seconds and checks
        // whether the prompt is showing.
        yield return Wait.Seconds(1f);
        Object.GetComponent<ReviewManager>()?.RequestReview();
        yield return Wait.Seconds(0f);
    }

    public void ShowNexts()
    {
        UseItemManager.Trigger(ClearPanel, "FadeWhite");
        var ads = MAXAdManager.Instance;
        // the review prompt stays usable: the rectangle comes up once it has closed
        var review = Object.GetComponent<ReviewManager>();
        // The callback looks up the ad manager again when the prompt closes, as the one read above
        // may be gone by then.
        if (review != null && review.Showing) review.WhenClosed(() => MAXAdManager.Instance?.ShowRectangle());
        else ads?.ShowRectangle();
        CountInterstitial(ads);
        ads?.ShowBanner();
        ClearNexts?.SetActive(true);
    }

    /// <summary>End screens count towards interstitials once two stages are cleared, except at the review.</summary>
    private void CountInterstitial(MAXAdManager? ads)
    {
        // PushNeko stores progress before this runs, so the stage just cleared is already
        // included. Passing here only counts the end screen; AddInsteCount decides whether an
        // interstitial is due.
        if (Progress.Cleared(Store) >= INSTE_SPAN && !ShowReviewFlag) ads?.AddInsteCount();
    }

    /// <summary>The attempt ends in a mishap; a picture name chooses the player's picture.</summary>
    public void ShowGameOver(string? PlayerImg)
    {
        // the game over never opens over the menu or a hint the player had open
        foreach (var panel in PlayerPanels()) panel?.SetActive(false);
        GameUIs?.SetActive(false);
        SceneObject.FindShown("Neko")?.SetActive(false);
        PlayOnce(GameOverClip);
        GameOverPanel?.SetActive(true);
        UseItemManager.Trigger(GameOverPanel, "FadeBlack");
        if (!string.IsNullOrEmpty(PlayerImg) && GOPlayerImg is not null)
        {
            var img = GOPlayerImg.GetComponent<Image>();
            if (img != null)
            {
                img.Sprite = Resources.LoadSprite("PlayerImg/" + PlayerImg);
                img.SetNativeSize();
            }
            GOPlayerImg.LocalScale = new Vector3(1.2f, 1.2f, 0);
        }
        Invoke(nameof(ShowGameOverNexts), 2f);
    }

    public void ShowGameOverNexts()
    {
        // A mishap may leave a reaction's guard panel up; it covers everything, so it goes before the buttons come.
        BtnGuardPanel?.SetActive(false);
        var ads = MAXAdManager.Instance;
        ads?.ShowRectangle();
        CountInterstitial(ads);
        ads?.ShowBanner();
        GameOverNexts?.SetActive(true);
    }

    public void showRectangle() => MAXAdManager.Instance?.ShowRectangle();

    /// <summary>
    /// Only hides the rectangle. Nothing is destroyed, and the banner is left as it is.
    /// </summary>
    public void AdsDestroy() => MAXAdManager.Instance?.HideRectangle();

    // ------------------------------------------------------------------ menu and panels

    /// <summary>The panels a player opens over the room: the menu and the hints it leads to.</summary>
    private IEnumerable<SceneObject?> PlayerPanels()
    {
        yield return MenuPanel;
        yield return PreHintPanel;
        yield return HintManager.Instance?.hintListPanel?.Object;
        yield return HintManager.Instance?.hintPanel?.Object;
    }

    /// <summary>The menu or a hint is open over the room: what runs against the clock waits.</summary>
    public bool PlayerPanelOpen => PlayerPanels().Any(p => p is { ActiveInHierarchy: true });

    /// <summary>0 opens the tutorial (with its close button); any other key closes it.</summary>
    public void PushTutoBtn(int key)
    {
        // Closing first lets every key share this step; key 0 then reopens the panel with its
        // close button, which Awake does not switch on for a first-time player.
        TutolialPanel?.SetActive(false);
        if (key != 0) return;
        TutolialPanel?.SetActive(true);
        TutolialPanel?.Find("Bg/CloseBtn")?.SetActive(true);
    }

    public void OtherBtn(string key)
    {
        switch (key)
        {
            case "CloseGetItemPanel": GetItemPanel?.SetActive(false); break;
            case "CloseNoGetItemPanel": NoGetItemPanel?.SetActive(false); break;
            case "Menu": MenuPanel?.SetActive(true); break;
            case "PreHint": PreHintPanel?.SetActive(true); break;
            case "HintList":
                HintManager.Instance?.showHintListPanel();
                MenuPanel?.SetActive(false);
                break;
            case "GameOverHintList":
                HintManager.Instance?.showHintListPanel();
                // Records that the hint list was opened from the game over screen, where the
                // rectangle is up and has to make way.
                GameOverHintListFlag = true;
                MAXAdManager.Instance?.HideRectangle();
                break;
            case "CloseMenuPanel": MenuPanel?.SetActive(false); break;
            case "ClosePreHintPanel": PreHintPanel?.SetActive(false); break;
            case "CloseTutoPanel": TutolialPanel?.SetActive(false); break;
            case "CloseReviewPanel":
                MAXAdManager.Instance?.ShowBanner();
                var review = Object.GetComponent<ReviewManager>();
                // When the review manager owns this same panel, closing goes through its Hide;
                // otherwise the panel is simply switched off.
                if (review != null && review.ReviewPanel == ReviewPanel) review.Hide();
                else ReviewPanel?.SetActive(false);
                break;
            case "Sound": SwitchMusic(); break;
            case "StageSelect":
                // The ad manager survives scene loads, so a rectangle left up here would still be
                // showing in the next scene.
                AdsDestroy();
                MAXAdManager.Instance?.ShowBanner();
                LoadScene("StageSelect");
                break;
            case "Home":
                AdsDestroy();
                LoadScene("Title");
                break;
            case "Retry":
                AdsDestroy();
                LoadScene("Main");
                break;
            case "Next":
                // Raised before the load because Awake in the reloaded scene reads it to choose
                // the stage.
                StageNum++;
                AdsDestroy();
                var next = SceneObject.FindShown("NextBtn")?.GetComponent<Button>();
                if (next != null) next.Enabled = false; // no second press during the fade
                LoadScene("Main");
                break;
        }
    }

    private void SwitchMusic()
    {
        var icon = SoundIconObj?.GetComponent<Image>();
        var bgm = SceneObject.FindShown("BgmManager")?.GetComponent<AudioSource>();
        if (SoundFlag)
        {
            if (icon != null) icon.Sprite = SoundIcon[1];
            if (bgm != null) bgm.Volume = 0f;
            SoundFlag = false;
        }
        else
        {
            if (icon != null) icon.Sprite = SoundIcon[0];
            if (bgm != null) bgm.Volume = BgmManager.Volume; // the options' music volume
            SoundFlag = true;
        }
    }

    /// <summary>Debug run only: step to the next or previous stage, staying inside the roster.</summary>
    public void PushDebugBtn(string key)
    {
        int to = key switch
        {
            "Next" => StageNum + 1,
            "Prev" => StageNum - 1,
            _ => -1,
        };
        // An unknown key gives -1 and is turned away by the same test that stops "Prev" on stage 0
        // and "Next" on the last stage.
        if (to < 0 || to >= StageOrder.Length) return;
        StageNum = to;
        LoadScene("Main");
    }
}
