using CatJar.Platform;

namespace CatJar.Game;

/// <summary>The dumbbell stage: the bar is taken by a tap, and a note points to the other wall until the player goes there.</summary>
public sealed class StageDanbel : Component
{
    public SceneObject? PDanBou;
    public SceneObject? DanBou;
    public SceneObject? MoveText;

    protected override void Start()
    {
        MoveText?.SetActive(true);
        // The arrow lives in the screen's controls; the note goes away with its first press.
        GameManager.instance?.RightBtn?.GetComponent<Button>()?.AddListener(PushRightBtn);
    }

    public void PushRightBtn() => MoveText?.SetActive(false);

    public void PushBanBou()
    {
        var jam = SceneObject.FindShown("Jam")?.GetComponent<Button>();
        if (jam != null) jam.Enabled = false;
        DanBou?.SetActive(false);
        PDanBou?.SetActive(true);
    }
}
