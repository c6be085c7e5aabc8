namespace Tessera.Engine.Core;

/// <summary>
/// Marks a non-public field as authored content: template copies carry it over like a public field.
/// Public instance fields are authored by default; mark runtime-only public fields with <see cref="RuntimeAttribute"/>.
/// </summary>
[AttributeUsage(AttributeTargets.Field)]
public sealed class AuthoredAttribute : Attribute;

/// <summary>Marks a public field as runtime state that a template copy must not carry over.</summary>
[AttributeUsage(AttributeTargets.Field)]
public sealed class RuntimeAttribute : Attribute;
