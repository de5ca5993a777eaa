/*
 * Checks CodeWarmup.CalledOverValueTypes by handing it a sample method through reflection and
 * comparing the calls it reports, written as type, generic arguments and method name, with those
 * the sample makes.
 */
using System.Numerics;
using System.Reflection;
using SmallCity.Platform;

namespace SmallCity.Tests;

public class CodeWarmupTests
{
    /// <summary>
    /// The test never runs this method, it only has its body read, so changing a call here changes
    /// what the test must expect.
    /// </summary>
    static int Uses()
    {
        var d = new Dictionary<(int, int), string>();
        d.TryGetValue((1, 2), out _);
        var l = new List<Vector2> { Vector2.One };
        l.Sort((a, b) => a.X.CompareTo(b.X));
        return new List<string>().Count;
    }

    [Fact]
    public void FindsTheCollectionsOfValueTypesAMethodUsesAndNoOthers()
    {
        var m = typeof(CodeWarmupTests).GetMethod(nameof(Uses), BindingFlags.NonPublic | BindingFlags.Static)!;
        var found = CodeWarmup.CalledOverValueTypes(m)
            .Select(c => $"{c.DeclaringType!.Name}<{string.Join(",", c.DeclaringType.GetGenericArguments().Select(a => a.Name))}>.{c.Name}")
            .ToList();
        // A constructor's own name is ".ctor", hence the two dots.
        Assert.Contains("Dictionary`2<ValueTuple`2,String>..ctor", found);
        Assert.Contains("Dictionary`2<ValueTuple`2,String>.TryGetValue", found);
        Assert.Contains("List`1<Vector2>.Add", found);
        Assert.Contains("List`1<Vector2>.Sort", found);
        // Over a reference type the compiled code is shared by every such type: nothing to do for it.
        Assert.DoesNotContain(found, f => f.StartsWith("List`1<String>"));
    }
}
