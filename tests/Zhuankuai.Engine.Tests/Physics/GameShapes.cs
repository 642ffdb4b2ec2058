using System.Globalization;
using System.Numerics;
using System.Text.Json.Nodes;
using Zhuankuai.Engine.Assets;
using Zhuankuai.Engine.Physics;
using Zhuankuai.Engine.Scene;

namespace Zhuankuai.Engine.Tests.Physics;

/// <summary>
/// The game's own balls, blocks and board walls, read from its templates, scene and ball catalogue in the
/// assets copied beside the tests, so bounce tests play with the shapes, sizes, masses and materials of
/// real play. Components the engine does not know (the game's own) are left out of the copies.
/// </summary>
internal static class GameShapes
{
    private static readonly HashSet<string> PhysicsTypes = ["Rigidbody2D", "CircleCollider2D", "BoxCollider2D", "PolygonCollider2D"];

    /// <summary>Layers of the board: balls, walls, blocks (balls never touch each other in play).</summary>
    public const int BallLayer = 8, WallLayer = 9, BlockLayer = 10;

    /// <summary>The game's shot: a push of this force over one fixed step.</summary>
    public const float ShotForce = 800f;

    private static JsonNode Read(string path) =>
        JsonNode.Parse(File.ReadAllText(Path.Combine(AppContext.BaseDirectory, "assets", path)))!;

    private static readonly Lazy<SceneObject> BallTemplate = new(() => Template("Prefab/ball/zhuangkuaiBall.json"));

    /// <summary>The ball template's mass.</summary>
    public static float BallMass => Read("Prefab/ball/zhuangkuaiBall.json")["components"]!.AsArray()
        .First(c => (string?)c!["type"] == "Rigidbody2D")!["Mass"]!.GetValue<float>();

    /// <summary>Speed of a fired ball: the shot's push on the template's mass over one step.</summary>
    public static float ShotSpeed => ShotForce / BallMass * PhysicsScene.Step;

    /// <summary>The radius of each ball size in the catalogue (its size in tenths of the template's radius).</summary>
    public static float[] BallRadii
    {
        get
        {
            var sprite = Read("Prefab/ball/zhuangkuaiBall.json")["children"]!.AsArray().First(c => (string?)c!["name"] == "sprite")!;
            float standard = sprite["scale"]![0]!.GetValue<float>() * sprite["components"]![0]!["Radius"]!.GetValue<float>();
            var lines = File.ReadAllLines(Path.Combine(AppContext.BaseDirectory, "assets", "Data", "zhuangkuaiBalls.txt"));
            int column = Array.IndexOf(lines[0].Split(','), "size");
            return lines.Skip(3).Where(l => l.Contains(','))
                .Select(l => int.Parse(l.Split(',')[column], CultureInfo.InvariantCulture) / 10f * standard)
                .Distinct().Order().ToArray();
        }
    }

    /// <summary>A fired ball of the given radius at a point, as the volley switches it on.</summary>
    public static Rigidbody2D Ball(float radius, Vector2 at)
    {
        var ball = SceneObject.Instantiate(BallTemplate.Value);
        ball.Transform.Position = new Vector3(at, 0);
        var collider = ball.GetComponentInChildren<CircleCollider2D>(includeInactive: true)!;
        collider.Transform.LocalScale = new Vector3(radius, radius, radius);
        collider.Enabled = true;
        return ball.GetComponent<Rigidbody2D>()!;
    }

    /// <summary>A block of one of the game's kinds ("block", "blockUp", ...) centred at a point.</summary>
    public static SceneObject Block(string kind, Vector2 at)
    {
        var block = SceneObject.Instantiate(Template($"Prefab/block/zhuangkuai{kind}.json"));
        block.Transform.Position = new Vector3(at, 0);
        return block;
    }

    /// <summary>The outline of a block kind at a point, counter-clockwise, for the ideal path.</summary>
    public static Vector2[] Outline(string kind, Vector2 at)
    {
        var collider = Read($"Prefab/block/zhuangkuai{kind}.json")["components"]!.AsArray().First(c => PhysicsTypes.Contains((string)c!["type"]!))!;
        if ((string)collider["type"]! == "BoxCollider2D")
        {
            var size = collider["Size"]!;
            return IdealPath.Box(at, new Vector2(size[0]!.GetValue<float>(), size[1]!.GetValue<float>()));
        }
        var points = collider["Points"]!.AsArray().Select(p => at + new Vector2(p![0]!.GetValue<float>(), p[1]!.GetValue<float>())).ToArray();
        return IdealPath.CounterClockwise(points);
    }

    /// <summary>The board's walls as the game scene places them: name, centre and size of each collider.</summary>
    public static List<(string Name, Vector2 Centre, Vector2 Size)> WallBoxes()
    {
        var walls = new List<(string, Vector2, Vector2)>();
        void Visit(JsonNode obj)
        {
            var name = (string?)obj["name"] ?? "";
            if (name.StartsWith("eage", StringComparison.Ordinal) || name == "bottom")
            {
                var p = obj["position"]!;
                var box = obj["children"]!.AsArray().First(c => (string?)c!["name"] == "collider")!["components"]![0]!["Size"]!;
                walls.Add((name, new Vector2(p[0]!.GetValue<float>(), p[1]!.GetValue<float>()), new Vector2(box[0]!.GetValue<float>(), box[1]!.GetValue<float>())));
            }
            foreach (var child in obj["children"]?.AsArray() ?? []) Visit(child!);
        }
        foreach (var root in Read("Scenes/Game.json")["objects"]!.AsArray()) Visit(root!);
        return walls;
    }

    /// <summary>Builds the board's walls (colliders without a material of their own, as in the scene).</summary>
    public static List<Collider2D> Walls()
    {
        var colliders = new List<Collider2D>();
        foreach (var (name, centre, size) in WallBoxes())
        {
            var wall = SceneObject.CreateInScene(name);
            wall.Layer = WallLayer;
            wall.Transform.Position = new Vector3(centre, 0);
            var box = wall.AddComponent<BoxCollider2D>();
            box.Size = size;
            colliders.Add(box);
        }
        return colliders;
    }

    /// <summary>Balls pass through each other, as on the board.</summary>
    public static void BallsIgnoreEachOther() => Physics2D.IgnoreLayerCollision(BallLayer, BallLayer);

    private static SceneObject Template(string path)
    {
        var node = Read(path);
        KeepPhysicsOnly(node);
        return TemplateLoader.LoadTemplate(path, node.ToJsonString())!;
    }

    private static void KeepPhysicsOnly(JsonNode obj)
    {
        if (obj["components"] is JsonArray components)
        {
            for (int i = components.Count - 1; i >= 0; i--)
                if (!PhysicsTypes.Contains((string?)components[i]!["type"] ?? "")) components.RemoveAt(i);
        }
        foreach (var child in obj["children"]?.AsArray() ?? []) KeepPhysicsOnly(child!);
    }
}
