using CatJar.Platform;

namespace CatJar.Game;

/// <summary>The weather stage's script (its puzzle comes with the stage).</summary>
public sealed class StageRain : Component
{
    public bool AmeFlag;

    public void GetKasa() => Log.Error("StageRain.GetKasa is not written yet");
    public void SetKasa() => Log.Error("StageRain.SetKasa is not written yet");
    public void WatasuKasa(int key) => Log.Error("StageRain.WatasuKasa is not written yet");
    public void IdoRoom3(int key) => Log.Error("StageRain.IdoRoom3 is not written yet");
}
