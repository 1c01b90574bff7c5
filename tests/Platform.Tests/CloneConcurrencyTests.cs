/*
 * Clones templates on up to eight threads at once, each worker with its own TestHost, to show that
 * runtimes don't disturb each other. Closing one generic component over hundreds of framework
 * types yields as many distinct component types, so the cloner keeps meeting types it has not
 * handled yet. Errors are gathered in a concurrent bag and checked after the workers have
 * finished.
 */
using Trays.Platform.Scenes;

namespace Trays.Platform.Tests;

/// <summary>Runtimes are independent: test suites run many of them side by side in one process.</summary>
public class CloneConcurrencyTests
{
    /// <summary>
    /// Each closed form is a separate type with its own fields. The target field holds the
    /// reference that cloning must redirect.
    /// </summary>
    sealed class Holder<T> : Component
    {
#pragma warning disable CS0649, IDE1006 // set through reflection; named like the game's fields
        public T? value;
        public SceneObject? target;
#pragma warning restore CS0649, IDE1006
    }

    [Fact]
    public void Runtimes_on_several_threads_clone_at_the_same_time()
    {
        // Keeps types that can be used as a type argument; by-ref-like types, pointers, void and
        // open generics can't.
        var argTypes = typeof(object).Assembly.GetExportedTypes()
            .Where(x => !x.IsGenericTypeDefinition && !x.IsByRefLike && !x.IsPointer && !x.IsAbstract && !x.ContainsGenericParameters && x != typeof(void) && !x.IsStatic())
            .Take(600)
            .ToArray();
        // A type the runtime still refuses becomes null and is dropped, and the count below makes
        // sure enough remain.
        var componentTypes = argTypes.Select(a => { try { return typeof(Holder<>).MakeGenericType(a); } catch { return null; } })
            .Where(x => x != null).Cast<Type>().ToArray();
        Assert.True(componentTypes.Length > 200);

        var failures = new System.Collections.Concurrent.ConcurrentBag<Exception>();
        Parallel.For(0, 8, new ParallelOptions { MaxDegreeOfParallelism = 8 }, worker =>
        {
            // Catching here keeps the plain exception and lets the other workers finish; one that
            // escaped would make Parallel.For stop early and wrap it.
            try
            {
                using var t = new TestHost();
                var template = t.Runtime.CreateTemplate("prefab");
                var child = t.Runtime.CreateTemplate("child", template);
                // Each worker walks the types in its own order so that they meet on fresh ones.
                foreach (var type in worker % 2 == 0 ? componentTypes : componentTypes.Reverse())
                {
                    var c = (Component)Activator.CreateInstance(type)!;
                    template.AddComponent(c);
                    // The type is known only at run time, so the field has to be set through
                    // reflection.
                    type.GetField("target")!.SetValue(c, child);
                }
                var container = t.Runtime.CreateObject("container");
                var copy = template.Instantiate(container);
                var cchild = copy.FindDescendant("child");
                foreach (var c in copy.Components)
                    if (!ReferenceEquals(c.GetType().GetField("target")!.GetValue(c), cchild))
                        throw new InvalidOperationException($"{c.GetType()} kept the template's reference");
            }
            catch (Exception e) { failures.Add(e); }
        });
        Assert.Empty(failures);
    }
}

static class TypeExtensions
{
    /// <summary>
    /// The runtime has no flag for static classes; they are marked both abstract and sealed.
    /// </summary>
    public static bool IsStatic(this Type t) => t.IsAbstract && t.IsSealed;
}
