using System.Diagnostics;
using System.Numerics;
using KivoCats.Engine.Core;
using KivoCats.Engine.Headless;
using KivoCats.Engine.Logging;
using KivoCats.Engine.Physics;

namespace KivoCats.Bench;

/// <summary>
/// The trigger step on a field like the game's: six lanes of notes falling at 6.5 units a second from Y 30 past
/// the floor line, the floor's tall box, the sync bar, two mouths, at 9, 18, 36 and 72 notes a second. Prints the
/// step's time and the pairs it looked at per frame; the budget is 0.05 ms a step at 72 notes a second.
/// </summary>
public sealed class PhysicsBenchCommand : IBenchCommand
{
    private const float Speed = 6.5f;
    private const float Top = 30f;
    private const float Bottom = -6f;
    private const string NoteTag = "Eatable";
    private static readonly float[] Lanes = [-4.2f, -3.1f, -2f, 2f, 3.1f, 4.2f];

    public string Name => "physics";

    public string Description => "the trigger step with 9 to 72 notes a second on the field (ms and pairs per step)";

    public int Run(string[] args)
    {
        var frames = args.Length > 0 && int.TryParse(args[0], out var f) ? f : 5000;
        Log.ToConsole = false;
        var ok = true;
        Console.WriteLine("notes/s  colliders  pairs/step  contacts  step ms (mean)  step ms (max)");
        foreach (var rate in new[] { 9, 18, 36, 72 })
        {
            var (colliders, pairs, contacts, mean, max) = Measure(rate, frames);
            Console.WriteLine($"{rate,7}  {colliders,9}  {pairs,10:0.0}  {contacts,8:0.0}  {mean,14:0.0000}  {max,13:0.0000}");
            if (rate == 72)
            {
                ok = mean < 0.05;
                Console.WriteLine($"budget: under 0.05 ms a step at 72 notes a second: {(ok ? "holds" : "FAILS")}");
            }
        }
        return ok ? 0 : 1;
    }

    private static (int Colliders, double Pairs, double Contacts, double Mean, double Max) Measure(int rate, int frames)
    {
        var platform = new HeadlessPlatform();
        using var loop = new GameLoop(platform);
        var notes = new List<Transform>();
        SceneManager.RegisterScene("Physics", () => Build(rate, notes));
        SceneManager.LoadScene("Physics");
        loop.RunFrame();
        var physics = World.Current!.Physics;
        const float dt = 1f / 60f;
        var frame = () =>
        {
            foreach (var t in notes)
            {
                var p = t.position;
                var y = p.Y - Speed * dt;
                t.position = new Vector3(p.X, y < Bottom ? y + (Top - Bottom) : y, 0f);
            }
            physics.Step();
        };
        WarmUp.Run(frame);
        double total = 0, worst = 0, pairs = 0, contacts = 0;
        for (var i = 0; i < frames; i++)
        {
            foreach (var t in notes)
            {
                var p = t.position;
                var y = p.Y - Speed * dt;
                t.position = new Vector3(p.X, y < Bottom ? y + (Top - Bottom) : y, 0f);
            }
            var start = Stopwatch.GetTimestamp();
            physics.Step();
            var ms = Stopwatch.GetElapsedTime(start).TotalMilliseconds;
            total += ms;
            worst = Math.Max(worst, ms);
            pairs += physics.PairsVisited;
            contacts += physics.ContactCount;
        }
        return (physics.ColliderCount, pairs / frames, contacts / frames, total / frames, worst);
    }

    // Notes spaced evenly in time over the lanes in turn, as many as the rate puts between the top and the bottom.
    private static void Build(int rate, List<Transform> notes)
    {
        Physics2D.IgnoreTags(NoteTag, NoteTag);
        Box("floor", new Vector2(0f, -23.5f), new Vector2(14f, 40f), "Floor");
        Box("sync bar", new Vector2(0f, -0.3f), new Vector2(12f, 0.1f), "SyncBar");
        Box("left mouth", new Vector2(-3f, -0.3f), new Vector2(1.6f, 0.9f), "Mouth");
        Box("right mouth", new Vector2(3f, -0.3f), new Vector2(1.6f, 0.9f), "Mouth");
        Physics2D.IgnoreTags("Mouth", "SyncBar");
        var count = (int)MathF.Round(rate * (Top - Bottom) / Speed);
        for (var i = 0; i < count; i++)
        {
            var y = Top - i * Speed / rate;
            notes.Add(Box("note " + i, new Vector2(Lanes[i % Lanes.Length], y), new Vector2(0.8f, 0.8f), NoteTag).transform);
        }
    }

    private static BoxCollider2D Box(string name, Vector2 at, Vector2 size, string tag)
    {
        var go = new GameObject(name) { tag = tag };
        go.transform.position = new Vector3(at.X, at.Y, 0f);
        var box = go.AddComponent<BoxCollider2D>();
        box.size = size;
        return box;
    }
}
