using System.Diagnostics;
using System.Runtime.InteropServices;
using Raylib_cs;
using RlColor = Raylib_cs.Color;

namespace Gritwheel.Engine.RaylibBackend;

public sealed partial class RaylibBackend
{
    /// <summary>The graphics driver's own name for the renderer and its GL version, for the log; "unknown" when it will not say.</summary>
    public string GpuDescription { get; private set; } = "unknown";

    private void ReadGpuDescription()
    {
        var renderer = GlString(0x1F01); // GL_RENDERER
        var version = GlString(0x1F02);  // GL_VERSION
        GpuDescription = renderer == null ? "unknown" : version == null ? renderer : $"{renderer}, OpenGL {version}";
    }

    // raylib does not hand out the driver's strings, so they are asked of the system's GL library directly,
    // on the thread whose context raylib made current.
    private static unsafe string? GlString(uint name)
    {
        string lib = OperatingSystem.IsWindows() ? "opengl32.dll"
            : OperatingSystem.IsMacOS() ? "/System/Library/Frameworks/OpenGL.framework/OpenGL" : "libGL.so.1";
        if (!NativeLibrary.TryLoad(lib, out var handle)) return null;
        if (!NativeLibrary.TryGetExport(handle, "glGetString", out var fn)) return null;
        var text = ((delegate* unmanaged<uint, byte*>)fn)(name);
        return text == null ? null : Marshal.PtrToStringUTF8((nint)text);
    }

    /// <summary>
    /// Shows a plain message in the window after the game has stopped: drawn with raylib's own font, so it
    /// needs nothing of the game that may have broken. It stays until the window is closed or a key or button
    /// is pressed, or until <paramref name="limit"/> has passed; <paramref name="screenshot"/> keeps its picture.
    /// </summary>
    public void ShowFatal(string title, IReadOnlyList<string> lines, TimeSpan? limit, string? screenshot)
    {
        // Whatever drawing the error broke off is closed first.
        Raylib.EndShaderMode();
        Raylib.EndTextureMode();
        Raylib.EndScissorMode();
        Raylib.EndBlendMode();
        if (_frameOpen) { Raylib.EndDrawing(); _frameOpen = false; }
        var shown = Stopwatch.StartNew();
        bool pictured = screenshot == null;
        while (!Raylib.WindowShouldClose())
        {
            if (limit is { } l && shown.Elapsed > l) break;
            bool pressed = Raylib.GetKeyPressed() != 0 || Raylib.IsMouseButtonPressed(MouseButton.Left);
            // Keys still held from the ride do not close it at once.
            if (pressed && shown.Elapsed > TimeSpan.FromSeconds(0.5)) break;
            Raylib.BeginDrawing();
            Raylib.ClearBackground(new RlColor(13, 20, 36, 255));
            int w = Raylib.GetScreenWidth();
            int size = Math.Clamp(w / 40, 16, 28);
            int y = 48;
            Raylib.DrawText(Plain(title), 40, y, size * 3 / 2, new RlColor(255, 194, 51, 255));
            y += size * 3;
            foreach (var line in lines)
                foreach (var part in Wrap(Plain(line), size, w - 80))
                {
                    Raylib.DrawText(part, 40, y, size, new RlColor(230, 233, 240, 255));
                    y += size * 3 / 2;
                }
            if (!pictured)
            {
                pictured = true;
                SaveScreenshot(screenshot!);
            }
            Raylib.EndDrawing();
        }
    }

    // raylib's built-in font has ASCII only.
    private static string Plain(string text) => string.Concat(text.Select(c => c is >= ' ' and <= '~' ? c : '?'));

    private static IEnumerable<string> Wrap(string text, int size, int width)
    {
        var line = "";
        foreach (var word in text.Split(' '))
        {
            var next = line.Length == 0 ? word : line + " " + word;
            if (line.Length > 0 && Raylib.MeasureText(next, size) > width)
            {
                yield return line;
                line = word;
            }
            else line = next;
        }
        if (line.Length > 0) yield return line;
    }
}
