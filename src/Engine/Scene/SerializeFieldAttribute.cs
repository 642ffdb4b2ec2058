namespace Zhuankuai.Engine.Scene;

/// <summary>Marks a non-public field as part of a component's saved state: templates set it and copies carry it.</summary>
[AttributeUsage(AttributeTargets.Field)]
public sealed class SerializeFieldAttribute : Attribute
{
}

/// <summary>Keeps a public field out of templates and copies (runtime-only state).</summary>
[AttributeUsage(AttributeTargets.Field)]
public sealed class NonSerializedStateAttribute : Attribute
{
}

/// <summary>A field value that must be copied, not shared, when an object is instantiated (event lists, for example).</summary>
public interface ICopiedFieldValue
{
    object CopyFor(CloneMap map);
}

/// <summary>Maps objects, transforms and components of an original tree to their copies.</summary>
public sealed class CloneMap
{
    internal readonly Dictionary<object, object> Map = new(ReferenceEqualityComparer.Instance);

    /// <summary>The copy of a reference inside the original tree, or the reference itself if it points outside.</summary>
    public T Remap<T>(T value) where T : class => value != null && Map.TryGetValue(value, out var copy) ? (T)copy : value!;
}
