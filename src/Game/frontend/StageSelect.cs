/*
 * Start does the setup once: it turns the cleared count into a range of open buttons, wires those
 * to GoMain, and moves the promotion icon to this screen's spot. Locked buttons get no listener
 * here. Every exit drops the icon, then fades to its scene.
 */
using CatJar.Platform;

namespace CatJar.Game;

/// <summary>The stage select: lights the stages that progress has opened and leads into them.</summary>
public sealed class StageSelect : Component
{
    public const string IconCanvasName = "MyAppIconAdCanvas";

    public SceneObject? Btns;
    /// <summary>
    /// Indexed by stage; locked stages and buttons not found stay null.
    /// </summary>
    public SceneObject?[] StageBtn = Array.Empty<SceneObject?>();
    public SceneObject? MyAppIconObj;

    protected override void Start()
    {
        int count = Btns?.ChildCount ?? 0;
        StageBtn = new SceneObject?[count];
        // One stage beyond those cleared is open, capped by the buttons present: 3 cleared with 20
        // buttons gives 4, indexes 0 to 3.
        int open = Math.Min(SceneFlow.Cleared + 1, count);
        for (int i = 0; i < open; i++)
        {
            var btn = Btns!.Find(i.ToString(System.Globalization.CultureInfo.InvariantCulture));
            if (btn is null) continue;
            StageBtn[i] = btn;
            var img = btn.GetComponent<Image>();
            if (img != null) img.Color = Color.White;
            btn.Find("Text")?.SetActive(true);
            btn.Find("Lock")?.SetActive(false);
            var button = btn.GetComponent<Button>();
            if (button != null)
            {
                button.Interactable = true;
                // A for loop shares one i among its lambdas, so without this copy each button
                // would pass the loop's final value.
                int key = i;
                button.AddListener(() => GoMain(key));
            }
        }

        // the keys start from the newest stage open
        if (open > 0) Btns?.Parent?.GetComponent<KeyFocus>()?.FocusOn(StageBtn[open - 1]);

        MyAppIconObj = SceneObject.FindShown(IconCanvasName);
        if (MyAppIconObj is not null)
        {
            var icon = MyAppIconObj.Find("SafeArea/MyAppIconAd/RawImage0");
            var spot = MyAppIconObj.Find("SafeArea/MyAppIconAd/StageSelectPos");
            if (icon is not null && spot is not null) icon.Position = spot.Position;
        }
    }

    /// <summary>Plays the stage of that index.</summary>
    public void GoMain(int key)
    {
        // StageNum is set before Fade, which calls LoadScene directly when there is no fader.
        DropIcon();
        GameManager.StageNum = key;
        SceneFlow.Fade(SceneFlow.Main, 0.2f);
    }

    public void PushBack()
    {
        DropIcon();
        SceneFlow.Fade(SceneFlow.Title, 0.2f);
    }

    public void Debug()
    {
        DropIcon();
        SceneFlow.Fade(SceneFlow.Ending, 0.2f);
    }

    // The promotion icon follows the player no further than this screen.
    private void DropIcon()
    {
        if (MyAppIconObj is not null) SceneObject.Destroy(MyAppIconObj);
    }
}
