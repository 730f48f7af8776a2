/*
 * Checks how .NET types registered on a server look from Lua: constructors, properties, indexers,
 * inheritance, value types, static tables and the errors for misuse. The fixture runs the
 * registration callback below when its server is initialised, and some tests register further
 * types on the running server. Most checks are Lua asserts inside the script, so a wrong result
 * surfaces as a failed run with the Lua message from the log. Host-side asserts cover what the
 * script left behind in .NET objects and in the log.
 */
using System.Numerics;

namespace Vestra.Lua.Tests;

public sealed class RegistrationTests : IDisposable
{
    /// <summary>
    /// The base type on the Lua side. Speak is virtual so that the tests can tell whether a call
    /// made through this registration reaches the override of the actual object.
    /// </summary>
    public class Animal(string name)
    {
        public string Name { get; } = name;

        public int Legs { get; set; } = 4;

        public virtual string Speak() => "...";
    }

    public sealed class Dog(string name) : Animal(name)
    {
        public override string Speak() => "woof";

        public string Fetch(string what) => Name + " fetched " + what;
    }

    /// <summary>
    /// Static state outlives a fixture. The test that writes 9 also expects 3 at its start, so it
    /// resets the value before it ends.
    /// </summary>
    public static class Settings
    {
        public static int Volume { get; set; } = 3;
    }

    private readonly LuaFixture _f = new(svr =>
    {
        // Name has a getter only, which makes it read-only in Lua: assigning it gives the "no
        // writable member" error. The __len entry makes #a return the legs.
        svr.RegisterType<Animal>("Zoo.Animal", t => t
            .Constructor((string name) => new Animal(name))
            .Property("Name", a => a.Name)
            .Property("Legs", a => a.Legs, (a, v) => a.Legs = v)
            .Method("Speak", (Animal a) => a.Speak())
            .Metamethod("__len", (Animal a) => a.Legs)
            .Constant("Kingdom", "Animalia"));
        // Only the constructor and Fetch are given here; Name, Legs, Speak and the length operator
        // must come from the registration of Animal.
        svr.RegisterType<Dog>("Zoo.Dog", t => t
            .Constructor((string name) => new Dog(name))
            .Method("Fetch", (Dog d, string what) => d.Fetch(what)));
        // The index goes straight to the list, so Lua counts from 0 here, unlike in its own
        // tables, and an index past the end becomes a Lua error with the list's message.
        svr.RegisterType<List<int>>("Ints", t => t
            .Constructor(() => new List<int>())
            .Indexer((List<int> l, int i) => l[i], (l, i, v) => l[i] = v)
            .Method("Add", (List<int> l, int v) => l.Add(v)));
        // Secret itself is not registered. Open therefore tests the argument check against a type
        // unknown to Lua, and Make hands out an object that has no members there.
        svr.RegisterType<SecretTable>("Secrets", t => t
            .Static("Open", (Secret s) => s.GetHashCode())
            .Static("Make", () => new Secret()));
        svr.RegisterType<SettingsTable>("Settings", t => t
            .StaticProperty("Volume", () => Settings.Volume, v => Settings.Volume = v)
            .Static("Reset", () => Settings.Volume = 3));
    });

    public void Dispose() => _f.Dispose();

    [Fact]
    public void Members_constructors_and_constants_are_reachable()
    {
        _f.Run("""
            local a = Zoo.Animal('cat')
            assert(a.Name == 'cat' and a:Speak() == '...' and #a == 4)
            a.Legs = 3
            assert(a.Legs == 3 and #a == 3)
            assert(Zoo.Animal.New('owl').Name == 'owl')
            assert(Zoo.Animal.Kingdom == 'Animalia')
            assert(not vestra.has(Zoo.Animal, 'Missing') and vestra.has(Zoo.Animal, 'New'))
            assert(tostring(a):find('Zoo.Animal', 1, true))
            """);
    }

    [Fact]
    public void A_subclass_has_its_base_members_and_overrides_dispatch_on_the_object()
    {
        // Speak is registered once, on Animal, and its lambda makes a virtual call, so a Dog
        // answers 'woof'. Calling it twice also checks that a repeated lookup gives the same
        // method.
        _f.Run("""
            local d = Zoo.Dog('rex')
            assert(d.Name == 'rex' and d.Legs == 4)
            assert(d:Speak() == 'woof' and d:Speak() == 'woof')
            assert(d:Fetch('ball') == 'rex fetched ball')
            assert(#d == 4)
            """);
    }

    [Fact]
    public void An_unregistered_subclass_crosses_as_its_nearest_registered_base()
    {
        // Puppy has no registration, so Lua sees the members and type name of Animal, yet Speak
        // still runs the override.
        _f.Svr.SetValue("pet", new Puppy());
        _f.Run("assert(pet.Name == 'pup' and pet:Speak() == 'yip' and vestra.typename(pet) == 'Zoo.Animal')");
    }

    [Fact]
    public void Indexers_and_static_properties_read_and_write()
    {
        // Adding 10 and 20 fills indexes 0 and 1; the read and write of l[1] turns 20 into 21 and
        // leaves l[0] alone.
        _f.Run("""
            local l = Ints() l:Add(10) l:Add(20)
            l[1] = l[1] + 1
            assert(l[0] == 10 and l[1] == 21)
            assert(Settings.Volume == 3)
            Settings.Volume = 9
            """);
        Assert.Equal(9, Settings.Volume);
        _f.Run("Settings.Reset() assert(Settings.Volume == 3)");
    }

    /// <summary>
    /// In each pair, the first string is the body of a Lua function that must fail, and the second
    /// is text its error must contain. The value assigned to Settings.Volume is argument 3 because
    /// an assignment handler receives the table, the key and then the value.
    /// </summary>
    [Theory]
    [InlineData("local a = Zoo.Animal('x') return a.Nope", "no member 'Nope' in 'Zoo.Animal'")]
    [InlineData("local a = Zoo.Animal('x') a.Name = 'y'", "no writable member 'Name' in 'Zoo.Animal'")]
    [InlineData("local a = Zoo.Animal('x') return a[1]", "cannot index with '1' in 'Zoo.Animal'")]
    [InlineData("local a = Zoo.Animal('x') a[1] = 2", "cannot index with '1' in 'Zoo.Animal'")]
    [InlineData("local a = Zoo.Animal('x') a.Nope = 2", "no writable member 'Nope' in 'Zoo.Animal'")]
    [InlineData("Settings.Volume = 'loud'", "bad argument #3 to 'Settings.Volume' (integer expected, got string)")]
    [InlineData("local d, a = Zoo.Dog('x'), Zoo.Animal('y') return d.Fetch(a, 'ball')", "bad argument #1 to 'Zoo.Dog.Fetch' (Zoo.Dog expected, got Zoo.Animal)")]
    [InlineData("local d = Zoo.Dog('x') return d.Fetch('ball')", "bad argument #1 to 'Zoo.Dog.Fetch' (Zoo.Dog expected, got string)")]
    [InlineData("local l = Ints() return l[5]", "Index was out of range")]
    [InlineData("Secrets.Open(Vector3.one)", "bad argument #1 to 'Secrets.Open' (Secret expected, got Vector3)")]
    [InlineData("Secrets.Open(Zoo.Animal('x'))", "bad argument #1 to 'Secrets.Open' (Secret expected, got Zoo.Animal)")]
    [InlineData("local s = Secrets.Make() return s.Anything", "no member 'Anything' in 'System.Object'")]
    public void Misuse_is_a_Lua_error_that_names_the_member(string code, string message)
    {
        // The message is searched as plain text, since its dots and brackets would otherwise act
        // as a Lua pattern. It sits in a long-bracket string so that its quotes need no escaping;
        // a message must therefore not contain two closing square brackets in a row.
        _f.Run($"local ok, err = pcall(function() {code} end) assert(not ok) assert(err:find([[{message}]], 1, true), err)");
    }

    [Fact]
    public void Value_types_have_fields_operators_and_equality()
    {
        // The matrix is indexed by column: element 13 is row 1 of column 3, the y of the
        // translation, which is 2, while Get(2, 3) names row and column and gives its z, 3. The
        // rotated vector is compared with a tolerance because the quaternion arithmetic rounds.
        _f.Run("""
            local v = Vector3(1, 2, 3)
            v.x = 5
            assert(v == Vector3(5, 2, 3) and v ~= Vector3.zero)
            assert((v + Vector3.one) == Vector3(6, 3, 4) and (v - v) == Vector3.zero)
            assert(v * 2 == Vector3(10, 4, 6) and 2 * v == v * 2 and -v == Vector3(-5, -2, -3))
            assert(Vector3.Dot(Vector3.up, Vector3.up) == 1 and Vector3(3, 4, 0).magnitude == 5)
            local copy = Echo and nil
            local q = Quaternion.AngleAxis(90, Vector3.up)
            local turned = q * Vector3.forward
            assert(math.abs(turned.x - 1) < 1e-5 and math.abs(turned.z) < 1e-5)
            local m = Matrix4x4.TRS(Vector3(1, 2, 3), Quaternion.identity, Vector3.one)
            assert(m:MultiplyPoint(Vector3.zero) == Vector3(1, 2, 3) and m[13] == 2 and m:Get(2, 3) == 3)
            assert((m * Matrix4x4.identity) == m)
            assert(tostring(Vector2(1, 2)) == tostring(Vector2(1, 2)))
            """);
    }

    [Fact]
    public void A_value_is_copied_when_it_crosses()
    {
        var probe = new ValueHolder();
        _f.Svr.RegisterType<ValueHolder>("Holder", t => t.Property("Position", h => h.Position, (h, v) => h.Position = v));
        _f.Svr.SetValue("holder", probe);
        // Changing p leaves the holder's x at 0, as p is a copy; only assigning p back goes
        // through the setter and changes the .NET object.
        _f.Run("local p = holder.Position p.x = 9 assert(holder.Position.x == 0) holder.Position = p");
        Assert.Equal(new Vector3(9, 0, 0), probe.Position);
    }

    [Fact]
    public void Public_static_methods_of_a_class_register_by_reflection_once()
    {
        _f.Svr.RegisterType<EchoTable>("Echoes", t => t.StaticMethodsOf(typeof(Echo)));
        _f.Run("assert(Echoes.Join('a', 'b') == 'ab' and Echoes.Overloaded(1, 2) == 2)");
    }

    /// <summary>
    /// Holds one method Lua can call and one it cannot, since Lua has no way to pass an argument by
    /// reference.
    /// </summary>
    public static class Facade
    {
        public static int Good(int v) => v + 1;

        public static void ByRef(ref int v) => v++;
    }

    [Fact]
    public void A_static_method_Lua_cannot_call_is_reported_and_the_others_are_published()
    {
        _f.Svr.RegisterType<EchoTable>("Facade", t => t.StaticMethodsOf(typeof(Facade)));
        _f.Run("assert(Facade.Good(1) == 2 and not vestra.has(Facade, 'ByRef'))");
        // The refused method is reported through the log rather than by an exception, so the
        // registration goes on and Good is published.
        Assert.Contains(_f.Errors, e => e.StartsWith("Facade.ByRef is not published to Lua", StringComparison.Ordinal));
    }

    [Fact]
    public void The_support_library_tells_null_and_type_names()
    {
        var dead = new Thing("gone");
        // The predicate decides what counts as null for Lua: an object named "gone" is still a
        // live .NET object, but vestra.isnull answers true for it.
        _f.Svr.RegisterType<Thing>("Thing", t => t.AliveWhen(x => x.Name != "gone"));
        _f.Svr.SetValue("dead", dead);
        _f.Svr.SetValue("alive", new Thing("here"));
        // The object count is 2 because the dead object is still held along with the living one,
        // while the Vector3 used just before adds nothing to it.
        _f.Run("""
            assert(vestra.isnull(nil) and vestra.isnull(dead) and not vestra.isnull(alive) and not vestra.isnull(1))
            assert(vestra.typename(alive) == 'Thing' and vestra.typename(Vector3.one) == 'Vector3' and vestra.typename('s') == 'string')
            assert(vestra.ext.objects() == 2)
            """);
    }

    /// <summary>
    /// Must stay unregistered, or the nearest-base test would no longer test the fallback to
    /// Animal.
    /// </summary>
    private sealed class Puppy() : Animal("pup")
    {
        public override string Speak() => "yip";
    }

    /// <summary>
    /// A class, so the setter called from Lua changes the same instance that the test reads
    /// afterwards.
    /// </summary>
    private sealed class ValueHolder
    {
        public Vector3 Position { get; set; }
    }

    /// <summary>
    /// Stands in the type argument for Settings, which is a static class and so cannot be one in
    /// C#.
    /// </summary>
    private sealed class SettingsTable;

    private sealed class SecretTable;

    private sealed class Secret;

    /// <summary>
    /// Used as the key for both Echoes and Facade. The two do not meet, because each test gets a
    /// fixture and server of its own.
    /// </summary>
    private sealed class EchoTable;
}
