/*
 * Checks how ComponentTypes maps simple class names to component types, and that a failed Register
 * changes nothing. The lookup test registers this test assembly, which holds LoaderProbe. The
 * clash test needs assemblies with chosen class names, so MakeAssembly emits them at run time and
 * Register then scans them like any other.
 */
using System.Reflection;
using System.Reflection.Emit;

namespace CatJar.Platform.Tests.Content;

public sealed class ComponentTypesTests
{
    /// <summary>An assembly made on the fly holding one component class per given full name.</summary>
    private static Assembly MakeAssembly(params string[] fullNames)
    {
        // The Guid gives each generated assembly a name of its own, so repeated theory cases do
        // not collide.
        var asm = AssemblyBuilder.DefineDynamicAssembly(new AssemblyName("Gen" + Guid.NewGuid().ToString("N")), AssemblyBuilderAccess.Run);
        var mod = asm.DefineDynamicModule("Gen");
        foreach (var n in fullNames)
        {
            var tb = mod.DefineType(n, TypeAttributes.Public | TypeAttributes.Sealed | TypeAttributes.Class, typeof(Component));
            tb.DefineDefaultConstructor(MethodAttributes.Public);
            tb.CreateType();
        }
        return asm;
    }

    /// <summary>
    /// Lookup takes the bare class name: a full name, an abstract class or a class from an assembly
    /// not yet registered gives null.
    /// </summary>
    [Fact]
    public void Knows_platform_components_by_simple_name_and_adds_registered_ones()
    {
        var types = new ComponentTypes();
        Assert.Equal(typeof(Image), types.Find("Image"));
        Assert.Equal(typeof(BoxCollider2D), types.Find("BoxCollider2D"));
        Assert.Null(types.Find("Graphic")); // abstract
        Assert.Null(types.Find("CatJar.Platform.Image"));
        Assert.Null(types.Find("LoaderProbe"));

        types.Register(typeof(ComponentTypesTests).Assembly);
        types.Register(typeof(ComponentTypesTests).Assembly); // again: no effect, no error
        Assert.Equal(typeof(LoaderProbe), types.Find("LoaderProbe"));
    }

    /// <summary>
    /// In the first row the clash is with the platform's own Image, in the second between two
    /// classes of the same assembly.
    /// </summary>
    [Theory]
    [InlineData(new[] { "Other.Image" }, "Image")]
    [InlineData(new[] { "One.Twin", "Two.Twin", "Fine.Solo" }, "Twin")]
    public void Two_classes_with_one_name_are_refused_and_leave_the_registry_as_it_was(string[] names, string clash)
    {
        var types = new ComponentTypes();
        var e = Assert.Throws<InvalidOperationException>(() => types.Register(MakeAssembly(names)));
        Assert.Contains($"'{clash}'", e.Message);
        Assert.Equal(typeof(Image), types.Find("Image"));
        // Solo clashes with nothing, yet must be absent too: Register takes in a whole assembly or
        // none of it.
        Assert.Null(types.Find("Solo"));
        Assert.Null(types.Find("Twin"));
    }
}
