namespace CatJar.Platform;

/// <summary>Draws every shown graphic of every loaded scene, in draw order, through a backend.</summary>
public sealed class SceneRenderer
{
    private readonly UiTree tree = new();

    public Color ClearColor { get; set; } = Color.Black;

    public void Render(Runtime rt, IGraphics g, ITextMeasurer measurer)
    {
        tree.Collect(rt);
        g.BeginFrame(rt.Camera, ClearColor);
        var list = tree.Drawn;
        for (int i = 0; i < list.Count; i++)
        {
            var (graphic, world) = list[i];
            graphic.Draw(g, world, measurer);
        }
        g.EndFrame();
    }
}
