using System.Reflection;
using System.Runtime.CompilerServices;
using Pemu.Engine;

namespace Pemu.App.Tests;

public class BehaviourCallbackTests
{
    /// <summary>Every behaviour type of the program registers the same callbacks as its methods by name say.</summary>
    [Fact]
    public void The_callbacks_found_from_an_object_are_those_its_type_declares_for_every_behaviour_of_the_program()
    {
        var byObject = typeof(World).GetMethod("ComputeMask", BindingFlags.NonPublic | BindingFlags.Static)!;
        var byName = typeof(World).GetMethod("ComputeMaskByName", BindingFlags.NonPublic | BindingFlags.Static)!;
        var assemblies = new[] { typeof(Program).Assembly }
            .Concat(typeof(Program).Assembly.GetReferencedAssemblies().Where(a => a.Name!.StartsWith("Pemu.", StringComparison.Ordinal)).Select(Assembly.Load))
            .Distinct().ToList();
        var types = assemblies.SelectMany(a => a.GetTypes())
            .Where(t => typeof(Behaviour).IsAssignableFrom(t) && !t.IsAbstract && !t.ContainsGenericParameters).ToList();
        Assert.True(types.Count > 50, $"only {types.Count} behaviour types found");
        int overriding = 0;
        foreach (var t in types)
        {
            // An object without its constructor run: only its type matters here.
            var b = RuntimeHelpers.GetUninitializedObject(t);
            var expected = byName.Invoke(null, [t]);
            Assert.True(Equals(expected, byObject.Invoke(null, [b])), t.FullName);
            if (Convert.ToInt32(expected) != 0) overriding++;
        }
        Assert.True(overriding > 10, $"only {overriding} behaviour types override a callback");
    }
}
