using System.Collections;
using System.Collections.Concurrent;
using System.Reflection;

namespace GrooveSquad.Engine.Core;

/// <summary>Marks a field whose value a copy must not share: the copy gets a fresh default instance.</summary>
[AttributeUsage(AttributeTargets.Field)]
public sealed class FreshOnCopyAttribute : Attribute;
