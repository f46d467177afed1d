using System.Reflection;
using Jitter2;
using Jitter2.Collision;
using Jitter2.Dynamics;
using JBody = Jitter2.Dynamics.RigidBody;

namespace Countersteer.Engine.Physics;

/// <summary>
/// The private fields of the physics package that <see cref="PhysicsWorld"/> reaches into to give its
/// sets room up front, to seed the broad phase and to size its pair set, and a check that the package
/// still has them as expected. Where one is missing or changed, the world leaves that set as the
/// package makes it (it then grows mid-race, and the step allocates again) or, for the fields read
/// through accessors, fails on first use; <see cref="Mismatches"/> names the field, so a package upgrade that moves one
/// fails a test instead of quietly losing the zero-allocation step.
/// </summary>
internal static class PackageLayout
{
    /// <summary><c>RigidBody</c>'s set of contacts.</summary>
    public const string BodyContacts = "InternalContacts";

    /// <summary><c>RigidBody</c>'s list of the moving bodies it touches.</summary>
    public const string BodyConnections = "InternalConnections";

    /// <summary><c>Island</c>'s set of members.</summary>
    public const string IslandMembers = "InternalBodies";

    /// <summary><c>DynamicTree</c>'s generator for widening moving boxes.</summary>
    public const string TreeRandom = "random";

    /// <summary><c>DynamicTree</c>'s set of nearby pairs.</summary>
    public const string TreePairs = "potentialPairs";

    /// <summary>The pair set's move of its pairs into a slot array of a given size.</summary>
    public const string PairResize = "Resize";

    /// <summary><c>World</c>'s table of touching pairs.</summary>
    public const string WorldContacts = "arbiters";

    /// <summary>That table's shards.</summary>
    public const string ContactShards = "dictionaries";

    private const BindingFlags Instance = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic;

    /// <summary>
    /// One line per field that is missing or not of the expected type ("DynamicTree.potentialPairs:
    /// missing"); empty when the package's layout is the one this code was written against.
    /// </summary>
    public static IReadOnlyList<string> Mismatches()
    {
        var wrong = new List<string>();
        Expect(wrong, typeof(JBody), BodyContacts, typeof(HashSet<Arbiter>));
        Expect(wrong, typeof(JBody), BodyConnections, typeof(List<JBody>));
        Expect(wrong, typeof(Island), IslandMembers, typeof(HashSet<JBody>));
        Expect(wrong, typeof(DynamicTree), TreeRandom, typeof(Random));
        if (Expect(wrong, typeof(DynamicTree), TreePairs, null) is { } pairs && pairs.GetMethod(PairResize, Instance, [typeof(int)]) is null)
            wrong.Add($"{pairs.Name}.{PairResize}(int): missing");
        if (Expect(wrong, typeof(World), WorldContacts, null) is { } table)
            Expect(wrong, table, ContactShards, typeof(Dictionary<ArbiterKey, Arbiter>[]));
        return wrong;
    }

    /// <summary>The field's type, or null with a line in <paramref name="wrong"/> when it is missing or not <paramref name="type"/>.</summary>
    private static Type? Expect(List<string> wrong, Type owner, string name, Type? type)
    {
        var field = owner.GetField(name, Instance);
        if (field is null)
        {
            wrong.Add($"{Shown(owner)}.{name}: missing");
            return null;
        }
        if (type is null || field.FieldType == type) return field.FieldType;
        wrong.Add($"{Shown(owner)}.{name}: is {Shown(field.FieldType)}, expected {Shown(type)}");
        return null;
    }

    private static string Shown(Type type) =>
        type.IsGenericType ? $"{type.Name[..type.Name.IndexOf('`')]}<{string.Join(", ", type.GetGenericArguments().Select(Shown))}>" : type.Name;
}
