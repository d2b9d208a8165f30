/*
 * Clones components found by reflection and checks that no mutable collection is shared between a
 * clone and its original. ComponentTypes turns the types from ClonableTypes into one theory case
 * each. A case builds the component, fills its null collections, clones it, and passes each
 * collection field to AssertOwned, which goes down into nested collections. A separate test guards
 * the type search itself, because a search that found too little would leave the theory passing on
 * few cases.
 */
using System.Collections;
using System.Reflection;
using Sandspan.Engine.Core;
using Sandspan.Game.Board;
using Sandspan.Sand.World;
using Sandspan.Services.Ads;
using Sandspan.TestSupport;

namespace Sandspan.Game.Tests.Cloning;

public class InstantiateEveryComponentTests
{
    /// <summary>
    /// Reflection does not return the private fields of base classes, so the walks below go up the
    /// hierarchy class by class. DeclaredOnly keeps inherited fields from being visited twice.
    /// </summary>
    private const BindingFlags InstanceFields = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly;

    /// <summary>
    /// Passes names instead of Type objects, so the test data is plain text. The name includes the
    /// assembly, because Type.GetType could not otherwise find types outside the test's own
    /// assembly.
    /// </summary>
    public static TheoryData<string> ComponentTypes()
    {
        var data = new TheoryData<string>();
        foreach (var type in ClonableTypes())
        {
            data.Add(type.AssemblyQualifiedName!);
        }
        return data;
    }

    [Theory]
    [MemberData(nameof(ComponentTypes))]
    public void A_clone_owns_every_collection_of_its_original(string typeName)
    {
        var type = Type.GetType(typeName, throwOnError: true)!;
        using var h = TestHosts.Headless();
        h.Host.Enter();
        // Inactive, so no callback runs: only the fields as constructed are cloned.
        var holder = new GameObject("original");
        holder.SetActive(false);
        var original = holder.AddComponent(type);
        // Must come before the clone is made: a field that is null in the original would be
        // skipped by CollectionFields and never compared.
        FillEmptyCollections(original);

        var clone = EngineObject.Instantiate(original);

        foreach (var (field, value) in CollectionFields(original))
        {
            // The same FieldInfo reads both objects, which also works for private fields of a base
            // class.
            AssertOwned(value, field.GetValue(clone), $"{type.Name}.{field.Name}");
        }
    }

    /// <summary>
    /// Names three types that must be found and sets a floor on the total, so a filter made too
    /// strict or an assembly dropped from the list is noticed.
    /// </summary>
    [Fact]
    public void The_walk_covers_the_components_that_hold_dictionaries_and_sets()
    {
        var names = ClonableTypes().ToHashSet();
        Assert.Contains(typeof(DevaZare), names);
        Assert.Contains(typeof(SandWorld), names);
        Assert.Contains(typeof(AdsManager), names);
        Assert.True(names.Count > 60, $"only {names.Count} component types found");
    }

    /// <summary>
    /// Each typeof stands for its whole assembly. Ordinal sorting by full name gives the cases the
    /// same order whatever the culture.
    /// </summary>
    private static IEnumerable<Type> ClonableTypes() =>
        new[] { typeof(Component).Assembly, typeof(SandWorld).Assembly, typeof(AdsManager).Assembly, typeof(DevaZare).Assembly }
            .SelectMany(a => a.GetTypes()).Where(IsClonable).OrderBy(t => t.FullName, StringComparer.Ordinal);

    /// <summary>
    /// Leaves out what AddComponent could not construct: abstract types, open generics and types
    /// without a parameterless constructor, which may be non-public. Transform and its subclasses
    /// are left out too.
    /// </summary>
    private static bool IsClonable(Type t) =>
        typeof(Component).IsAssignableFrom(t) && !typeof(Transform).IsAssignableFrom(t) && !t.IsAbstract && !t.ContainsGenericParameters &&
        t.GetConstructor(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic, Type.EmptyTypes) is not null;

    /// <summary>
    /// Climbs from the concrete type and stops at Component, so fields declared there or higher are
    /// not looked at. Null fields and values that are not collections are passed over.
    /// </summary>
    private static IEnumerable<(FieldInfo Field, object Value)> CollectionFields(Component component)
    {
        for (var type = component.GetType(); type != typeof(Component); type = type.BaseType!)
        {
            foreach (var field in type.GetFields(InstanceFields))
            {
                if (field.GetValue(component) is { } value && IsCollection(value))
                {
                    yield return (field, value);
                }
            }
        }
    }

    // Collections that construction leaves null get an empty one, so every collection field is seen.
    private static void FillEmptyCollections(Component component)
    {
        for (var type = component.GetType(); type != typeof(Component); type = type.BaseType!)
        {
            foreach (var field in type.GetFields(InstanceFields))
            {
                var t = field.FieldType;
                // Only a concrete generic type with a public parameterless constructor can be
                // created here. A null List<int> field gets an empty list, while a null array or
                // IList<int> field stays null.
                if (field.GetValue(component) is null && t.IsGenericType && !t.IsInterface && !t.IsAbstract &&
                    t.Namespace == "System.Collections.Generic" && t.GetConstructor(Type.EmptyTypes) is not null)
                {
                    field.SetValue(component, Activator.CreateInstance(t));
                }
            }
        }
    }

    /// <summary>
    /// Strings and immutable collections cannot change, so a clone may share them without one side
    /// affecting the other.
    /// </summary>
    private static bool IsCollection(object value) =>
        value is IEnumerable and not string && value.GetType().Namespace != "System.Collections.Immutable";

    /// <summary>
    /// Fails when the copy is null or is the same object, then compares nested collections by
    /// position. For a list of lists the inner ones are reported as "[0]", "[1]" and so on after
    /// the field's name.
    /// </summary>
    private static void AssertOwned(object original, object? copy, string where)
    {
        Assert.NotNull(copy);
        Assert.False(ReferenceEquals(original, copy), $"{where} is shared between the original and its clone");
        if (original is not IEnumerable items || copy is not IEnumerable copies)
        {
            return;
        }
        // Casting to object lets one loop walk collections of any element type, including value
        // types, which are boxed.
        using var a = items.Cast<object?>().GetEnumerator();
        using var b = copies.Cast<object?>().GetEnumerator();
        var i = 0;
        while (a.MoveNext())
        {
            Assert.True(b.MoveNext(), $"{where} lost items in the clone");
            if (a.Current is { } item && IsCollection(item))
            {
                AssertOwned(item, b.Current, $"{where}[{i}]");
            }
            i++;
        }
    }
}
