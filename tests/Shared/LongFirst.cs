using Xunit.Sdk;
using Xunit.v3;

[assembly: TestCollectionOrderer(typeof(Tavrelo.Testing.LongFirst))]

namespace Tavrelo.Testing;

/// <summary>A test class that takes long compared with most: see <see cref="LongFirst"/>.</summary>
[AttributeUsage(AttributeTargets.Class, Inherited = true)]
public sealed class LongAttribute : Attribute;

/// <summary>
/// Starts the collections of classes marked <see cref="LongAttribute"/> before the others: collections start as
/// threads come free, and a long one that starts late is the run's tail. The others keep their order.
/// </summary>
public sealed class LongFirst : ITestCollectionOrderer
{
    private const string PerClass = "Test collection for ";

    public IReadOnlyCollection<TTestCollection> OrderTestCollections<TTestCollection>(IReadOnlyCollection<TTestCollection> testCollections)
        where TTestCollection : ITestCollection =>
        testCollections.OrderBy(c => IsLong(c) ? 0 : 1).ToArray();

    // A class's own collection is named after it.
    private static bool IsLong(ITestCollection collection) =>
        collection is IXunitTestCollection { TestCollectionDisplayName: var name } own
        && name.StartsWith(PerClass, StringComparison.Ordinal)
        && own.TestAssembly.Assembly.GetType(name[PerClass.Length..].Split(' ')[0]) is { } type
        && type.IsDefined(typeof(LongAttribute), inherit: true);
}
