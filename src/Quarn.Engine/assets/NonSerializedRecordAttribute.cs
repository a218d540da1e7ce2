using System.Reflection;
using Quarn.Engine.Core;

namespace Quarn.Engine.Assets;

/// <summary>Keeps a public field or property out of records.</summary>
[AttributeUsage(AttributeTargets.Field | AttributeTargets.Property)]
public sealed class NonSerializedRecordAttribute : Attribute;
