namespace Tessera.Engine.Hosting;

/// <summary>
/// Marks a class used only for its static events (a channel). Each new engine host takes off its lists the
/// handlers of components that an earlier host left attached (in tests, an earlier test's), so none of them is
/// called under this one.
/// </summary>
[AttributeUsage(AttributeTargets.Class, Inherited = false)]
public sealed class EventChannelAttribute : Attribute;
