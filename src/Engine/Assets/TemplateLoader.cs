/*
 * Turns JSON text into a tree of scene objects in two passes. ReadObject builds an object, its
 * components and then its children by recursion, while ApplyFields and ReadValue convert JSON
 * values to the types of the members they are meant for. A reference may point at an object that
 * is not built yet, so the first pass only queues it in the Context of that load and leaves null
 * in its place. ResolveRefs runs once the roots are known and writes the real targets. Unknown
 * types, fields and paths throw and end the load, while a missing asset value only logs a warning.
 */
using System.Collections;
using System.Globalization;
using System.Numerics;
using System.Reflection;
using System.Text.Json;
using Zhuankuai.Engine.Audio;
using Zhuankuai.Engine.Platform;
using Zhuankuai.Engine.Rendering;
using Zhuankuai.Engine.Scene;
using Zhuankuai.Engine.UI;

namespace Zhuankuai.Engine.Assets;

/// <summary>
/// Reads templates and scenes from JSON. One object is:
/// <code>
/// { "name": "Start", "active": true, "layer": 5, "tag": "x",
///   "position": [x, y, z], "rotation": degreesZ or [x, y, z], "scale": [x, y, z],
///   "rect": { "anchorMin": [..], "anchorMax": [..], "pivot": [..], "anchoredPosition": [..], "sizeDelta": [..] },
///   "template": "path/of/another/template",      (optional: start from a copy of it)
///   "components": [ { "type": "Image", "field": value, ..., "fields": { "type": "Sliced" } } ],
///     ("fields" sets members whose names the loader keeps for itself, such as an image's own "type")
///   "patch": [ { "path": "child/path", "type": "Text", "field": value } ],   (with "template": change its parts)
///   "children": [ ... ] }
/// </code>
/// Field values: numbers, strings, booleans, enums by name, vectors as arrays, colours as "#rrggbbaa";
/// { "ref": "child/path" } points at an object (or its component of the field's type) inside the same file,
/// the path taken from the file's root ("" is the root itself; in a scene the first name is a root object);
/// a string given to an asset-typed field (sprite, texture, text, sound, template) is an asset path.
/// A scene file is { "name": "Game", "objects": [ ... ] }.
/// </summary>
public static class TemplateLoader
{
    /// <summary>
    /// A reference to fill in later. With List null the value goes to Member of Target, otherwise
    /// to slot Index of List. ValueType decides whether the object, its transform or one of its
    /// components is stored.
    /// </summary>
    private sealed record PendingRef(object Target, MemberInfo Member, Type ValueType, string Path, IList? List, int Index);

    private sealed class Context
    {
        /// <summary>
        /// Names the file in error messages and also decides, through a "Scenes/" prefix, how
        /// FindByPath reads reference paths.
        /// </summary>
        public required string Source { get; init; }
        public List<PendingRef> Refs { get; } = new();
        public List<SceneObject> Roots { get; } = new();
    }

    /// <summary>
    /// Gives back the root or throws. The root must be in Roots before ResolveRefs runs, since
    /// paths are searched from there.
    /// </summary>
    public static SceneObject? LoadTemplate(string source, string json)
    {
        // The document is disposed on return and its elements become unusable, so whatever
        // outlives the load must be copied out of them.
        using var doc = JsonDocument.Parse(json, new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true });
        var ctx = new Context { Source = source };
        var root = ReadObject(doc.RootElement, ctx, null);
        ctx.Roots.Add(root);
        ResolveRefs(ctx);
        return root;
    }

    public static Scene.Scene LoadScene(string source, string json, int buildIndex)
    {
        using var doc = JsonDocument.Parse(json, new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true });
        // A missing or null name falls back to the source path.
        var name = doc.RootElement.TryGetProperty("name", out var n) ? n.GetString() ?? source : source;
        var scene = new Scene.Scene(name, buildIndex);
        var ctx = new Context { Source = source };
        if (doc.RootElement.TryGetProperty("objects", out var objects))
            foreach (var o in objects.EnumerateArray()) ctx.Roots.Add(ReadObject(o, ctx, null));
        // Waits until all roots are read, so an object under the first root can refer to one under
        // the last. A bad reference throws here, before any root is added to the scene.
        ResolveRefs(ctx);
        // Roots are registered without activation; the scene manager activates them once the scene is current.
        foreach (var r in ctx.Roots) scene.AddRootInactive(r);
        return scene;
    }

    /// <summary>Loads a scene file of the content root ("Scenes/Game" → assets/Scenes/Game.json).</summary>
    public static Scene.Scene LoadSceneAsset(string path, int buildIndex)
    {
        var file = AssetStore.FullPath(path + ".json");
        // The path without ".json" becomes Source, so with its "Scenes/" prefix references start
        // with the name of a root object.
        return LoadScene(path, AssetStore.ReadText(file), buildIndex);
    }

    /// <summary>
    /// Later steps build on earlier ones: the transform must have its final kind before rect and
    /// position are written, and components must be there before patches look for them. The
    /// returned object still has its references unset.
    /// </summary>
    private static SceneObject ReadObject(JsonElement e, Context ctx, Transform? parent)
    {
        SceneObject obj;
        if (e.TryGetProperty("template", out var tpl))
        {
            var template = AssetStore.Load<SceneObject>(tpl.GetString()!)
                ?? throw new InvalidDataException($"{ctx.Source}: template \"{tpl.GetString()}\" not found");
            // The steps below change this copy, not the loaded template.
            obj = SceneObject.Instantiate(template, null, false, placeInScene: false);
        }
        else
        {
            Transform transform = e.TryGetProperty("rect", out _) ? new RectTransform() : new Transform();
            obj = SceneObject.Create(e.TryGetProperty("name", out var nm) ? nm.GetString() ?? "Object" : "Object", transform);
        }
        // Overrides the name a template copy came with; a null name keeps it.
        if (e.TryGetProperty("name", out var name)) obj.Name = name.GetString() ?? obj.Name;
        if (parent != null) obj.Transform.AttachUnder(parent);

        // Only false has an effect here; true leaves a template copy in the state it came with.
        if (e.TryGetProperty("active", out var active) && !active.GetBoolean()) obj.SetActiveSilently(false);
        if (e.TryGetProperty("layer", out var layer)) obj.Layer = layer.GetInt32();
        if (e.TryGetProperty("tag", out var tag)) obj.Tag = tag.GetString() ?? obj.Tag;

        if (e.TryGetProperty("rect", out var rect))
        {
            // Needed for a template copy whose root has a plain transform; an object created above
            // already has a RectTransform when "rect" is present.
            if (obj.Transform is not RectTransform)
            {
                obj.ReplaceTransform(new RectTransform());
            }
            var rt = (RectTransform)obj.Transform;
            // Keys left out keep their present value, so a template copy can override just one of
            // them.
            if (rect.TryGetProperty("anchorMin", out var v)) rt.AnchorMin = ReadVector2(v);
            if (rect.TryGetProperty("anchorMax", out v)) rt.AnchorMax = ReadVector2(v);
            if (rect.TryGetProperty("pivot", out v)) rt.Pivot = ReadVector2(v);
            if (rect.TryGetProperty("anchoredPosition", out v)) rt.AnchoredPosition = ReadVector2(v);
            if (rect.TryGetProperty("sizeDelta", out v)) rt.SizeDelta = ReadVector2(v);
        }
        if (e.TryGetProperty("position", out var pos))
        {
            var p = ReadVector3(pos);
            // On a rect transform the position means the anchored position, and Z is dropped. This
            // comes after "rect" and so wins: anchoredPosition [10, 20] with position [30, 40, 5]
            // ends at (30, 40).
            if (obj.Transform is RectTransform rt)
            {
                rt.AnchoredPosition = new Vector2(p.X, p.Y);
            }
            else obj.Transform.LocalPosition = p;
        }
        // A single number turns about Z only: 90 gives (0, 0, 90).
        if (e.TryGetProperty("rotation", out var rot))
            obj.Transform.LocalEulerAngles = rot.ValueKind == JsonValueKind.Number ? new Vector3(0, 0, rot.GetSingle()) : ReadVector3(rot);
        // A single number scales all axes, so 2 gives (2, 2, 2). With two numbers Z defaults to 1,
        // so [2, 3] gives (2, 3, 1) and does not flatten the object.
        if (e.TryGetProperty("scale", out var scale))
            obj.Transform.LocalScale = scale.ValueKind == JsonValueKind.Number ? new Vector3(scale.GetSingle()) : ReadVector3(scale, 1);

        if (e.TryGetProperty("components", out var comps))
        {
            foreach (var c in comps.EnumerateArray())
            {
                var typeName = c.GetProperty("type").GetString()!;
                var type = ComponentTypes.Resolve(typeName)
                    ?? throw new InvalidDataException($"{ctx.Source}: unknown component type \"{typeName}\" on \"{obj.Name}\"");
                // With "reuse" true the entry configures a component that is already there, such
                // as one from the template, and adds one only if there is none. Otherwise a
                // component is added even when the type is present.
                var component = obj.GetComponent(type) is { } existing && c.TryGetProperty("reuse", out var reuse) && reuse.GetBoolean()
                    ? existing
                    : obj.AddComponent(type);
                ApplyFields(component, c, ctx, ComponentKeys);
            }
        }
        // Patches run before this entry's "children" are read, so their paths can reach parts of
        // the template copy but not children added here.
        if (e.TryGetProperty("patch", out var patches))
        {
            foreach (var p in patches.EnumerateArray())
            {
                var path = p.TryGetProperty("path", out var pp) ? pp.GetString() ?? "" : "";
                var target = obj.Find(path) ?? throw new InvalidDataException($"{ctx.Source}: patch path \"{path}\" not under \"{obj.Name}\"");
                if (p.TryGetProperty("active", out var pa)) target.SetActiveSilently(pa.GetBoolean());
                if (p.TryGetProperty("name", out var pn)) target.Name = pn.GetString() ?? target.Name;
                // Without a type the entry changes just the active state and the name.
                if (!p.TryGetProperty("type", out var pt)) continue;
                var type = ComponentTypes.Resolve(pt.GetString()!)
                    ?? throw new InvalidDataException($"{ctx.Source}: unknown component type \"{pt.GetString()}\"");
                // Unlike "components", a patch takes the existing component without being asked
                // to.
                var component = target.GetComponent(type) ?? target.AddComponent(type);
                ApplyFields(component, p, ctx, PatchKeys);
            }
        }
        if (e.TryGetProperty("children", out var children))
            foreach (var ch in children.EnumerateArray()) ReadObject(ch, ctx, obj.Transform);
        return obj;
    }

    /// <summary>
    /// Keys that ReadObject handles itself and ApplyFields must skip. A new loader key has to be
    /// added to the matching set, or it is looked up as a member and throws.
    /// </summary>
    private static readonly HashSet<string> ComponentKeys = ["type", "reuse"];
    private static readonly HashSet<string> PatchKeys = ["type", "path", "active", "name"];
    private static readonly HashSet<string> NoKeys = [];

    /// <summary>Sets fields and settable properties of a component (or any object) from a JSON object.</summary>
    private static void ApplyFields(object target, JsonElement e, Context ctx, HashSet<string>? reserved = null)
    {
        var type = target.GetType();
        reserved ??= NoKeys;
        foreach (var prop in e.EnumerateObject())
        {
            if (reserved.Contains(prop.Name)) continue;
            // Passing NoKeys lets a member called "type" be set from inside "fields". If the
            // target has a member named "fields" itself, the key is treated like any other.
            if (prop.Name == "fields" && prop.Value.ValueKind == JsonValueKind.Object && FindField(type, "fields") == null
                && type.GetProperty("fields", BindingFlags.Instance | BindingFlags.Public) == null)
            {
                ApplyFields(target, prop.Value, ctx, NoKeys);
                continue;
            }
            // Tested before the member lookup, so on a component this key does not go through
            // reflection.
            if (prop.Name == "enabled" && target is Component comp)
            {
                comp.SetEnabledSilently(prop.Value.GetBoolean());
                continue;
            }
            // A field wins over a property of the same name.
            MemberInfo? member = (MemberInfo?)FindField(type, prop.Name) ?? type.GetProperty(prop.Name, BindingFlags.Instance | BindingFlags.Public);
            if (member == null)
                throw new InvalidDataException($"{ctx.Source}: {type.Name} has no field \"{prop.Name}\"");
            var valueType = member is FieldInfo f ? f.FieldType : ((PropertyInfo)member).PropertyType;
            // Null and -1 say that the value belongs to the member itself, not to a list slot. A
            // reference yields null for now, and ResolveRefs sets the member a second time.
            var value = ReadValue(prop.Value, valueType, ctx, target, member, null, -1);
            SetMember(target, member, value);
        }
    }

    /// <summary>
    /// Components follow the rules of SerializedFields; other objects offer their public instance
    /// fields.
    /// </summary>
    private static FieldInfo? FindField(Type type, string name)
    {
        if (typeof(Component).IsAssignableFrom(type)) return SerializedFields.Find(type, name);
        return type.GetField(name, BindingFlags.Instance | BindingFlags.Public);
    }

    private static void SetMember(object target, MemberInfo member, object? value)
    {
        if (member is FieldInfo f) f.SetValue(target, value);
        else ((PropertyInfo)member).SetValue(target, value);
    }

    private static bool IsObjectRefType(Type t) => t == typeof(SceneObject) || typeof(Transform).IsAssignableFrom(t) || typeof(Component).IsAssignableFrom(t);

    /// <summary>
    /// Converts one JSON value to the given type. The owner, member, list and index are carried
    /// along so that a reference can be queued with its destination. The "ref" test must stay ahead
    /// of the asset test, because a SceneObject member accepts both a reference object and a
    /// template path string.
    /// </summary>
    private static object? ReadValue(JsonElement v, Type type, Context ctx, object owner, MemberInfo member, IList? list, int index)
    {
        var underlying = Nullable.GetUnderlyingType(type) ?? type;
        if (v.ValueKind == JsonValueKind.Null) return null;
        if (v.ValueKind == JsonValueKind.Object && v.TryGetProperty("ref", out var r) && IsObjectRefType(underlying))
        {
            ctx.Refs.Add(new PendingRef(owner, member, underlying, r.GetString() ?? "", list, index));
            return null;
        }
        // A value that is not a string keeps its JSON spelling: 1.50 becomes "1.50" and true
        // becomes "true".
        if (underlying == typeof(string)) return v.ValueKind == JsonValueKind.String ? v.GetString() : v.GetRawText();
        if (underlying == typeof(int)) return v.GetInt32();
        if (underlying == typeof(long)) return v.GetInt64();
        if (underlying == typeof(float)) return v.GetSingle();
        if (underlying == typeof(double)) return v.GetDouble();
        if (underlying == typeof(bool)) return v.GetBoolean();
        // Names must match in case: "Sliced" is found, "sliced" throws.
        if (underlying.IsEnum)
            return v.ValueKind == JsonValueKind.Number ? Enum.ToObject(underlying, v.GetInt32()) : Enum.Parse(underlying, v.GetString()!, ignoreCase: false);
        if (underlying == typeof(Vector2)) return ReadVector2(v);
        if (underlying == typeof(Vector3)) return ReadVector3(v);
        if (underlying == typeof(Vector4)) return new Vector4(v[0].GetSingle(), v[1].GetSingle(), v[2].GetSingle(), v[3].GetSingle());
        if (underlying == typeof(Color)) return ReadColor(v);
        if (underlying == typeof(Sprite) || underlying == typeof(Texture2D) || underlying == typeof(TextAsset) || underlying == typeof(AudioClip)
            || underlying == typeof(SceneObject))
        {
            var path = v.GetString()!;
            var asset = AssetStore.Load(underlying, path);
            if (asset == null) Log.Warning($"{ctx.Source}: asset \"{path}\" ({underlying.Name}) not found");
            return asset;
        }
        if (underlying.IsArray)
        {
            var et = underlying.GetElementType()!;
            var temp = (IList)Activator.CreateInstance(typeof(List<>).MakeGenericType(et))!;
            int i = 0;
            // A queued reference still adds null, which keeps the slots aligned: in [a, ref, b]
            // the reference is recorded for index 1.
            foreach (var item in v.EnumerateArray()) temp.Add(ReadValue(item, et, ctx, owner, member, temp, i++));
            var arr = Array.CreateInstance(et, temp.Count);
            temp.CopyTo(arr, 0);
            // References inside arrays are resolved into the list; copy them into the array afterwards.
            if (ctx.Refs.Any(p => p.List == temp)) ctx.Refs.Add(new PendingRef(owner, member, underlying, "\u0000array", temp, -1));
            return arr;
        }
        if (underlying.IsGenericType && underlying.GetGenericTypeDefinition() == typeof(List<>))
        {
            var et = underlying.GetGenericArguments()[0];
            var result = (IList)Activator.CreateInstance(underlying)!;
            int i = 0;
            foreach (var item in v.EnumerateArray()) result.Add(ReadValue(item, et, ctx, owner, member, result, i++));
            // The queued references hold this same list, so ResolveRefs can fill its slots in
            // place without the extra entry that arrays need.
            return result;
        }
        if (v.ValueKind == JsonValueKind.Object && !underlying.IsAbstract)
        {
            // A plain data class or struct: set its public fields by name.
            var instance = Activator.CreateInstance(underlying)!;
            // No keys are reserved here, so "type" is an ordinary field of the data object, and an
            // unknown name throws.
            ApplyFields(instance, v, ctx);
            return instance;
        }
        throw new InvalidDataException($"{ctx.Source}: cannot read {v.ValueKind} as {underlying.Name} for \"{member.Name}\"");
    }

    private static void ResolveRefs(Context ctx)
    {
        // Runs in queue order. Nothing called from this loop may add to Refs, since changing a
        // list while it is enumerated throws.
        foreach (var p in ctx.Refs)
        {
            // The marker that ReadValue queues after the references of the array's elements. By
            // now their list slots are filled, so a fresh array copied from the list replaces the
            // one that held nulls.
            if (p.Path == "\u0000array")
            {
                var arr = Array.CreateInstance(p.ValueType.GetElementType()!, p.List!.Count);
                p.List.CopyTo(arr, 0);
                SetMember(p.Target, p.Member, arr);
                continue;
            }
            var obj = FindByPath(ctx, p.Path)
                ?? throw new InvalidDataException($"{ctx.Source}: reference \"{p.Path}\" not found");
            // Any object can serve as a SceneObject or transform target, but a missing component
            // ends the load.
            object? value = p.ValueType == typeof(SceneObject) ? obj
                : typeof(Transform).IsAssignableFrom(p.ValueType) ? obj.Transform
                : obj.GetComponent(p.ValueType) ?? throw new InvalidDataException($"{ctx.Source}: \"{p.Path}\" has no {p.ValueType.Name}");
            if (p.List != null) p.List[p.Index] = value;
            else SetMember(p.Target, p.Member, value);
        }
    }

    private static SceneObject? FindByPath(Context ctx, string path)
    {
        // In a template the whole path is relative to the single root. A scene skips this branch
        // even with one root, so its paths still begin with that root's name.
        if (ctx.Roots.Count == 1 && ctx.Roots[0].Transform.Parent == null && !IsScenePath(ctx, path))
            return path.Length == 0 ? ctx.Roots[0] : ctx.Roots[0].Find(path);
        // "UI/Panel/Title" splits into the root name "UI" and the rest "Panel/Title"; a path
        // without a slash names the root alone.
        var slash = path.IndexOf('/');
        var first = slash < 0 ? path : path[..slash];
        var rest = slash < 0 ? "" : path[(slash + 1)..];
        // The first root with the name decides: if the rest is not found below it, a later root of
        // the same name is not tried.
        foreach (var root in ctx.Roots)
            if (root.Name == first) return rest.Length == 0 ? root : root.Find(rest);
        return null;
    }

    private static bool IsScenePath(Context ctx, string path) => ctx.Source.StartsWith("Scenes/", StringComparison.Ordinal);

    /// <summary>
    /// Fewer than two numbers throw; further ones are ignored.
    /// </summary>
    private static Vector2 ReadVector2(JsonElement v) => new(v[0].GetSingle(), v[1].GetSingle());

    private static Vector3 ReadVector3(JsonElement v, float defaultZ = 0) =>
        new(v[0].GetSingle(), v[1].GetSingle(), v.GetArrayLength() > 2 ? v[2].GetSingle() : defaultZ);

    /// <summary>
    /// Takes a hex string or an array of three or four numbers. Without the fourth, alpha is 1, so
    /// [1, 0.5, 0] is opaque.
    /// </summary>
    private static Color ReadColor(JsonElement v)
    {
        if (v.ValueKind == JsonValueKind.String)
        {
            if (Color.TryParseHex(v.GetString()!, out var c)) return c;
            throw new FormatException($"bad colour \"{v.GetString()}\"");
        }
        return new Color(v[0].GetSingle(), v[1].GetSingle(), v[2].GetSingle(), v.GetArrayLength() > 3 ? v[3].GetSingle() : 1f);
    }

    /// <summary>
    /// Gives "0.5" even where the machine's culture writes a decimal comma.
    /// </summary>
    internal static string Invariant(float f) => f.ToString(CultureInfo.InvariantCulture);
}
