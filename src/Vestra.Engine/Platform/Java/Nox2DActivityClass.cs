/*
 * Routes the activity's static calls to DesktopActivity: size queries read the client size anew on
 * each call, and an applied size is passed on to the presentation. Instances carry no methods.
 */
namespace Vestra.Engine.Platform.Java;

/// <summary>"com.corvane.nox2d.android.Nox2DActivity": getScreenWidth, getScreenHeight, setVestraScreenSize.</summary>
internal sealed class Nox2DActivityClass : JavaClassDefinition
{
    public Nox2DActivityClass()
        : base(DesktopActivity.ClassName)
    {
    }

    public override JavaInstance Construct(object?[] args) =>
        args.Length == 0 ? new PlainJavaInstance(this) : throw NoSuchMethod("<init>", args);

    public override object? CallStatic(string method, object?[] args)
    {
        switch (method)
        {
            case "getScreenWidth" when args.Length == 0:
                return DesktopActivity.ClientSize.Width;
            case "getScreenHeight" when args.Length == 0:
                return DesktopActivity.ClientSize.Height;
            // All four arguments must be boxed ints; a float or long among them falls through to
            // NoSuchMethodError.
            case "setVestraScreenSize" when args is [int w, int h, int rw, int rh]:
                DesktopActivity.Apply(new VestraScreenSize(w, h, rw, rh));
                return null;
            default:
                throw NoSuchMethod(method, args);
        }
    }
}
