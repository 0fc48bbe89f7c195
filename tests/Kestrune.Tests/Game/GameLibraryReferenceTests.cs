using System.Reflection;

namespace Kestrune.Tests.Game;

/// <summary>The game library stands alone: nothing in it reaches the engine, the window library or the app.</summary>
public class GameLibraryReferenceTests
{
    private static readonly Assembly GameLibrary = typeof(Card).Assembly;

    private static readonly string[] ForbiddenAssemblies = ["Kestrune.Engine", "Raylib-cs", "Kestrune", "Kestrune.AccountServer"];

    private const BindingFlags Everything =
        BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.Instance | BindingFlags.Static | BindingFlags.DeclaredOnly;

    [Fact]
    public void TheGameLibraryReferencesNoAssemblyOfOursNorTheWindowLibrary()
    {
        Assert.Equal("Kestrune.Game", GameLibrary.GetName().Name);
        var referenced = GameLibrary.GetReferencedAssemblies().Select(a => a.Name).ToList();

        Assert.Empty(referenced.Intersect(ForbiddenAssemblies));
        Assert.All(referenced, name => Assert.False(name!.StartsWith("Kestrune", StringComparison.Ordinal), name));
    }

    [Fact]
    public void NoTypeOfTheGameLibraryNamesATypeOfTheEngineOrTheWindowLibrary()
    {
        var offending = GameLibrary.GetTypes().SelectMany(ForbiddenTypesIn).ToList();

        Assert.Empty(offending);
    }

    [Fact]
    public void TheSignatureCheckFindsTheEngineWhereItIsUsed()
    {
        // The app's table is an engine component: the same check must see that, or it proves nothing above.
        Assert.NotEmpty(ForbiddenTypesIn(typeof(PokerTable)));
        Assert.NotEmpty(ForbiddenTypesIn(typeof(SkinCard)));
    }

    /// <summary>"type: member names X" for every base, interface, field, property, event, method and constructor signature that names a forbidden type.</summary>
    private static IEnumerable<string> ForbiddenTypesIn(Type type)
    {
        var named = new List<(string Where, Type Named)>();
        if (type.BaseType != null)
            named.Add(("base", type.BaseType));
        named.AddRange(type.GetInterfaces().Select(i => ("interface", i)));
        foreach (var field in type.GetFields(Everything))
            named.Add((field.Name, field.FieldType));
        foreach (var property in type.GetProperties(Everything))
            named.Add((property.Name, property.PropertyType));
        foreach (var @event in type.GetEvents(Everything))
            named.Add((@event.Name, @event.EventHandlerType!));
        foreach (var method in type.GetMethods(Everything))
        {
            named.Add((method.Name, method.ReturnType));
            named.AddRange(method.GetParameters().Select(p => (method.Name, p.ParameterType)));
        }
        foreach (var constructor in type.GetConstructors(Everything))
            named.AddRange(constructor.GetParameters().Select(p => (".ctor", p.ParameterType)));

        return named.Where(n => Expand(n.Named).Any(IsForbidden)).Select(n => $"{type.FullName}: {n.Where} names {n.Named}");
    }

    /// <summary>A type with the types it is built from: element types and generic arguments.</summary>
    private static IEnumerable<Type> Expand(Type type)
    {
        yield return type;
        if (type.HasElementType)
            foreach (var inner in Expand(type.GetElementType()!))
                yield return inner;
        if (type.IsGenericType)
            foreach (var argument in type.GetGenericArguments())
                foreach (var inner in Expand(argument))
                    yield return inner;
    }

    private static bool IsForbidden(Type type) =>
        !type.IsGenericParameter && ForbiddenAssemblies.Contains(type.Assembly.GetName().Name);
}
