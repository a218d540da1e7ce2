using System.Reflection;
using Quarn.Engine.Core;

namespace Quarn.Engine.Assets;

/// <summary>Marks a non-public field that records fill and copies keep.</summary>
[AttributeUsage(AttributeTargets.Field)]
public sealed class RecordFieldAttribute : Attribute;
