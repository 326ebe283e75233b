using CatJar.Platform;

namespace CatJar.Game;

/// <summary>The dumbbell stage: the bar is taken by a tap, and a note points to the other wall until the player goes there.</summary>
public sealed class StageDanbel : Component
{
    public SceneObject? PDanBou;
    public SceneObject? DanBou;
    public SceneObject? MoveText;
    /// <summary>The player's plain figure: it steps aside while the figure with the bar stands in its place.</summary>
    public SceneObject? PDef;

    private bool _holding;

    protected override void Start()
    {
        MoveText?.SetActive(true);
        // The arrow lives in the screen's controls; the note goes away with its first press.
        GameManager.instance?.RightBtn?.GetComponent<Button>()?.AddListener(PushRightBtn);
    }

    protected override void Update()
    {
        // The lift is over once the figure with the bar is gone: the player stands plain again.
        if (_holding && PDanBou is { ActiveSelf: false })
        {
            _holding = false;
            PDef?.SetActive(true);
        }
        else if (!_holding && PDanBou is { ActiveSelf: true }) _holding = true;
    }

    public void PushRightBtn() => MoveText?.SetActive(false);

    public void PushBanBou()
    {
        var jam = SceneObject.FindShown("Jam")?.GetComponent<Button>();
        if (jam != null) jam.Enabled = false;
        DanBou?.SetActive(false);
        PDanBou?.SetActive(true);
        PDef?.SetActive(false);
        _holding = true;
    }
}
