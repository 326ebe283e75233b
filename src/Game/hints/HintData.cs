namespace CatJar.Game;

/// <summary>One hint: its stage, its place among the stage's hints, its two texts and whether it has been shown.</summary>
public sealed class HintData
{
    /// <summary>Stage index into <see cref="GameManager.StageOrder"/>.</summary>
    public int stage;
    /// <summary>Position among the stage's hints, from 0.</summary>
    public int hint;
    public string ja;
    public string en;
    /// <summary>Whether the record has a text to show.</summary>
    public bool isSet;
    /// <summary>Whether the hint has been shown during this run of the app.</summary>
    public bool isWatched;

    public HintData(int stage, int hint, string ja, string en)
    {
        this.stage = stage;
        this.hint = hint;
        this.ja = ja;
        this.en = en;
        isSet = true;
        isWatched = false;
    }

    public void setWatchedFlag() => isWatched = true;
}
