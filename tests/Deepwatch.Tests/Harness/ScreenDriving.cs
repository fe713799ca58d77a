using System.Numerics;

namespace Deepwatch.Tests.Harness;

/// <summary>Pointer helpers that act through the screen exactly as the host's pointer does, then step a frame.</summary>
public static class ScreenDriving
{
    /// <summary>Clicks the element's centre and steps the frame that delivers the click.</summary>
    public static void Click(this TestEngine t, string objectName)
    {
        t.Engine.Screen.Click(objectName);
        t.Step();
    }

    /// <summary>Presses the element's centre and steps the frame that delivers the press.</summary>
    public static Vector2 Press(this TestEngine t, string objectName)
    {
        var at = t.Engine.Screen.Press(objectName);
        t.Step();
        return at;
    }

    /// <summary>Moves the test pointer by an offset in pixels and steps a frame.</summary>
    public static void MovePointerBy(this TestEngine t, Vector2 offset)
    {
        t.Engine.Screen.MoveBy(offset);
        t.Step();
    }

    /// <summary>Releases the test pointer and steps a frame.</summary>
    public static void Release(this TestEngine t)
    {
        t.Engine.Screen.Release();
        t.Step();
    }

    /// <summary>Drags from one element to another's centre in steps, released there, in one frame.</summary>
    public static void Drag(this TestEngine t, string fromObject, string toObject)
    {
        t.Engine.Screen.Drag(fromObject, toObject);
        t.Step();
    }
}
