/*
 * Measures how fast a scene is rebuilt from a description that has already been parsed. Setup
 * writes a content folder with one picture and a generated scene file into a temporary directory,
 * points the runtime's scene source at it and builds the scene once. LoadScene then loads the same
 * scene by name again and again, and Cleanup deletes the directory.
 */
using System.Text;
using BenchmarkDotNet.Attributes;
using CatJar.Platform;

namespace CatJar.Bench;

/// <summary>Building a 2,000-object scene from its YAML file (parsed once, then rebuilt).</summary>
[MemoryDiagnoser]
public class LoadBench
{
    private string dir = null!;
    private YamlSceneSource source = null!;
    private Runtime rt = null!;

    [GlobalSetup]
    public void Setup()
    {
        dir = Directory.CreateTempSubdirectory("catjar-loadbench").FullName;
        Directory.CreateDirectory(Path.Combine(dir, "scenes"));
        Directory.CreateDirectory(Path.Combine(dir, "art"));
        File.WriteAllText(Path.Combine(dir, "art", "box.svg"), "<svg xmlns='http://www.w3.org/2000/svg' width='40' height='40'><rect width='40' height='40'/></svg>");
        var sb = new StringBuilder("objects:\n  - name: Root\n    components:\n      - type: Canvas\n    children:\n");
        // 40 groups of 49 children: 1,960 leaves, 40 groups and the root make 2,001 objects. The
        // spaces in these strings are the YAML nesting, so a changed indent changes the tree.
        for (int g = 0; g < 40; g++)
        {
            sb.Append($"      - name: G{g}\n        pos: [{g * 10}, 0]\n        children:\n");
            for (int i = 0; i < 49; i++)
            {
                sb.Append($"          - name: O{g}_{i}\n            pos: [{i * 20}, {g * 30}]\n            size: [36, 36]\n");
                sb.Append("            components:\n              - type: Image\n                Sprite: box\n                Color: \"#ffcc88\"\n");
                // i = 0, 7, ... 42 gives 7 buttons a group, 280 in all, each with a target to be
                // resolved.
                if (i % 7 == 0) sb.Append($"              - type: Button\n                OnClick:\n                  - {{ target: /Root, component: RectTransform, call: ToString }}\n");
            }
        }
        File.WriteAllText(Path.Combine(dir, "scenes", "Big.scene.yaml"), sb.ToString());
        rt = new Runtime(1);
        source = new YamlSceneSource(Path.Combine(dir, "scenes"), new ResourceStore(dir), new ComponentTypes());
        rt.Scenes.Source = source;
        // The result is dropped; the call is here so that reading and parsing stay out of the
        // measured loads.
        source.Build("Big"); // parse once
    }

    [Benchmark(Description = "load a 2,000-object scene (build and wake, replacing the last)")]
    public void LoadScene()
    {
        rt.MakeCurrent();
        rt.Scenes.LoadSceneNow("Big");
    }

    [GlobalCleanup]
    public void Cleanup() => Directory.Delete(dir, true);
}
