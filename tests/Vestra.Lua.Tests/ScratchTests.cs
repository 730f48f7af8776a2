/*
 * Takes one small registered type through the main paths in a single test: static functions,
 * construction, a method, a property and a failing call.
 */
namespace Vestra.Lua.Tests;

public class ScratchTests
{
    public sealed class Counter
    {
        public int Value { get; set; }

        public int Add(int a, int b) => Value += a + b;
    }

    [Fact]
    public void Basic()
    {
        using var f = new LuaFixture(svr =>
        {
            svr.RegisterType<Counter>("Counter", t => t
                .Constructor(() => new Counter())
                .Property("Value", c => c.Value, (c, v) => c.Value = v)
                .Method("Add", (Counter c, int a, int b) => c.Add(a, b))
                .Static("Twice", (int x) => x * 2)
                .Static("Greet", (string s) => "hi " + s));
        });
        Assert.Equal(8, f.Eval("Counter.Twice(4)"));
        Assert.Equal("hi bob", f.Eval("Counter.Greet('bob')"));
        // Add brings Value from 0 to 3, and the property write then adds 10, giving 13.
        f.Run("c = Counter(); c:Add(1, 2); c.Value = c.Value + 10");
        Assert.Equal(13, f.Eval("c.Value"));
        // Vector components are floats, so the sum returns as the double 6.0, not an int.
        Assert.Equal(6.0, f.Eval("(Vector3(1,2,3) + Vector3(0,0,0)).x + 5"));
        var err = f.RunFailing("Counter.Twice('x')");
        Assert.Contains("bad argument #1 to 'Counter.Twice'", err);
    }
}
