using System;

namespace Muster.Engine;

/// <summary>
/// Marks a private field as part of the object's saved state (scene files and copies).
/// Public fields are saved unless marked <see cref="NonSerializedAttribute"/>; plain classes and
/// structs marked <see cref="SerializableAttribute"/> are saved inline in their owner.
/// </summary>
[AttributeUsage(AttributeTargets.Field)]
public sealed class SerializeFieldAttribute : Attribute
{
}
