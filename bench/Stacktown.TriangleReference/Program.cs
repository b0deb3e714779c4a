/*
 * Times a fixed scene from the command line and prints one JSON line with the result. Main reads
 * the options, opens the window, and has Grid build the meshes before the timed loop, so the loop
 * itself only clears, draws and counts frames. Grid and the camera share a coordinate frame,
 * 2·aspect wide and 2 deep round the origin, so a change to one needs the same change in the
 * other. The GPU objects need the open window: they are made after it opens and unloaded before it
 * closes.
 */
using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using Raylib_cs;
using Stacktown.Desktop;

namespace Stacktown.TriangleReference;

/// <summary>
/// The yardstick for the game's frame rate: a window of the game's size drawing the given number of
/// triangles with the game's shader, as one layer of small lit quads that covers the window once (every
/// pixel passes the depth test once), on a cleared screen, as fast as the renderer allows. Run it right
/// after the game with the triangle count its report gives; the game's frames a second divided by this
/// program's is the ratio the game is measured by.
/// </summary>
public static class Program
{
    private const string Usage = "Usage: Stacktown.TriangleReference --triangles N [--width W] [--height H] [--seconds S] [--report FILE]";

    public static int Main(string[] args)
    {
        int triangles = 0, width = 1280, height = 720;
        var seconds = 10.0;
        string? report = null;
        try
        {
            for (var i = 0; i < args.Length; i++)
            {
                // Steps i onto the value, so the loop's own i++ then moves to the next option.
                // With nothing left, i stays put and the message names the option itself.
                string Next() => i + 1 < args.Length ? args[++i] : throw new ArgumentException($"{args[i]} needs a value.");
                switch (args[i])
                {
                    case "--triangles": triangles = Positive(Next()); break;
                    case "--width": width = Positive(Next()); break;
                    case "--height": height = Positive(Next()); break;
                    case "--seconds": seconds = Positive(Next()); break;
                    case "--report": report = Next(); break;
                    default: throw new ArgumentException($"Unknown option {args[i]}.");
                }
            }

            // Positive refuses 0, so a 0 here can only mean the option was not given.
            if (triangles == 0)
            {
                throw new ArgumentException("--triangles is needed.");
            }
        }
        catch (ArgumentException e)
        {
            Console.Error.WriteLine(e.Message);
            Console.Error.WriteLine(Usage);
            return 2;
        }

        // Set before the window opens, which keeps raylib's start-up information lines off
        // standard output, where the JSON goes.
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.InitWindow(width, height, "Stacktown triangle reference");
        var shader = Raylib.LoadShaderFromMemory(SceneRenderer.VertexShader, SceneRenderer.FragmentShader);
        // Uniform values stay with the shader program, so setting them once before the loop serves
        // every frame.
        Raylib.SetShaderValue(shader, Raylib.GetShaderLocation(shader, "lightDir"), Vector3.Normalize(new Vector3(0.4f, -0.8f, 0.4f)), ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(shader, Raylib.GetShaderLocation(shader, "lightColor"), new Vector3(0.9f, 0.9f, 0.85f), ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(shader, Raylib.GetShaderLocation(shader, "ambient"), new Vector3(0.45f, 0.48f, 0.55f), ShaderUniformDataType.Vec3);
        var material = Raylib.LoadMaterialDefault();
        material.Shader = shader;
        var aspect = (float)width / height;
        var meshes = Grid(triangles, aspect);

        // Looking straight down at the grid, which fills the view exactly.
        var camera = new Camera3D
        {
            Position = new Vector3(0, 10, 0),
            Target = Vector3.Zero,
            Up = new Vector3(0, 0, -1),
            FovY = 2f,
            Projection = CameraProjection.Orthographic,
        };

        var warmUp = 2.0;
        var clock = Stopwatch.StartNew();
        var frames = 0;
        var measureStart = 0.0;
        while (!Raylib.WindowShouldClose())
        {
            Raylib.BeginDrawing();
            Raylib.ClearBackground(new Color(158, 216, 245, 255));
            Raylib.BeginMode3D(camera);
            foreach (var mesh in meshes)
            {
                Raylib.DrawMesh(mesh, material, Matrix4x4.Identity);
            }

            Raylib.EndMode3D();
            Raylib.EndDrawing();
            var now = clock.Elapsed.TotalSeconds;
            // Until two seconds have passed, measureStart follows the end of the latest frame and
            // nothing is counted. The first counted frame therefore starts at measureStart, and
            // frames and elapsed time cover the same span.
            if (now < warmUp)
            {
                measureStart = now;
                continue;
            }

            frames++;
            if (now - measureStart >= seconds)
            {
                break;
            }
        }

        var elapsed = clock.Elapsed.TotalSeconds - measureStart;
        // The invariant culture keeps a point as the decimal mark, as JSON needs. The triangle
        // count is summed from the meshes because it can differ from the request: 5 gives 4, and 1
        // gives 2.
        var json = string.Create(CultureInfo.InvariantCulture,
            $"{{\"width\": {width}, \"height\": {height}, \"triangles\": {meshes.Sum(m => m.TriangleCount)}, \"frames\": {frames}, \"seconds\": {elapsed:0.###}, \"fps\": {frames / elapsed:0.###}, \"renderer\": \"{GlNative.Renderer()}\"}}");
        Console.WriteLine(json);
        if (report != null)
        {
            File.WriteAllText(report, json + "\n");
        }

        foreach (var mesh in meshes)
        {
            Raylib.UnloadMesh(mesh);
        }

        Raylib.UnloadShader(shader);
        Raylib.CloseWindow();
        return 0;
    }

    /// <summary>
    /// NumberStyles.None takes digits only, so signs, spaces, decimals and separators are refused,
    /// as are zero and numbers too big for an int. The exception ends in Main's usage message and
    /// exit code 2.
    /// </summary>
    private static int Positive(string text) =>
        int.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out var v) && v > 0 ? v : throw new ArgumentException($"'{text}' is not a positive whole number.");

    /// <summary>
    /// Quads in a grid as near to square as the count allows, spanning 2·aspect × 2 units round the origin in
    /// the XZ plane, facing up, cut into meshes whose vertices 16-bit indices reach.
    /// </summary>
    private static List<Mesh> Grid(int triangles, float aspect)
    {
        var quads = Math.Max(1, triangles / 2);
        // With rows = √(quads / aspect), columns come to about rows × aspect, which makes the
        // quads nearly square. For 10000 triangles at 1280×720: 5000 quads, √2812.5 gives 53 rows,
        // and rounding up gives 95 columns. Rounding up ensures rows × columns is at least quads,
        // so no cell falls below the last row.
        var rows = Math.Max(1, (int)MathF.Round(MathF.Sqrt(quads / aspect)));
        var columns = Math.Max(1, (quads + rows - 1) / rows);
        var meshes = new List<Mesh>();
        // Four vertices a quad makes 64000 a mesh, with a highest index of 63999, under the ushort
        // limit of 65535. Past 16384 quads the casts below would wrap.
        const int quadsPerMesh = 16000;
        for (var first = 0; first < quads; first += quadsPerMesh)
        {
            var count = Math.Min(quadsPerMesh, quads - first);
            var mesh = new Mesh(count * 4, count * 2);
            mesh.AllocVertices();
            mesh.AllocNormals();
            mesh.AllocColors();
            mesh.AllocIndices();
            var v = mesh.VerticesAs<Vector3>();
            var n = mesh.NormalsAs<Vector3>();
            var c = mesh.ColorsAs<Color>();
            var idx = mesh.IndicesAs<ushort>();
            for (var q = 0; q < count; q++)
            {
                // Numbered across the whole grid, not per mesh, so the second mesh carries on at
                // cell 16000 where the first stopped.
                var cell = first + q;
                var x0 = -aspect + 2f * aspect * (cell % columns) / columns;
                var z0 = -1f + 2f * (cell / columns) / rows;
                var x1 = x0 + 2f * aspect / columns;
                var z1 = z0 + 2f / rows;
                v[q * 4] = new Vector3(x0, 0, z0);
                v[q * 4 + 1] = new Vector3(x1, 0, z0);
                v[q * 4 + 2] = new Vector3(x1, 0, z1);
                v[q * 4 + 3] = new Vector3(x0, 0, z1);
                // Runs from 150 to 249, within a byte; cell 3 gives 111 % 100 = 11, so 161.
                // Neighbouring cells differ in green.
                var shade = (byte)(150 + (cell * 37 % 100));
                for (var k = 0; k < 4; k++)
                {
                    n[q * 4 + k] = Vector3.UnitY;
                    c[q * 4 + k] = new Color((byte)110, shade, (byte)80, (byte)255);
                }

                var b = (ushort)(q * 4);
                // Both triangles run counter-clockwise seen from above, matching the upward
                // normals. Reversed, they would face away from the camera and be culled.
                idx[q * 6] = b;
                idx[q * 6 + 1] = (ushort)(b + 2);
                idx[q * 6 + 2] = (ushort)(b + 1);
                idx[q * 6 + 3] = b;
                idx[q * 6 + 4] = (ushort)(b + 3);
                idx[q * 6 + 5] = (ushort)(b + 2);
            }

            // Uploading writes the buffer ids into the struct, so it must come before Add, which
            // stores a copy.
            Raylib.UploadMesh(ref mesh, false);
            meshes.Add(mesh);
        }

        return meshes;
    }
}
