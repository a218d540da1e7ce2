using System.Collections.Concurrent;
using System.Globalization;
using System.Numerics;
using System.Reflection;
using System.Text.Json;
using Quarn.Engine.Core;

namespace Quarn.Engine.Assets;

/// <summary>Resolves the references inside a record: assets by name and nodes of the template being built.</summary>
public interface IRecordResolver
{
    /// <summary>An asset of this bundle (<paramref name="bundle"/> null) or of a listed dependency.</summary>
    EngineObject? ResolveAsset(string? bundle, string name, Type expected);

    /// <summary>A node of the template being built by its path from the root ("" is the root), or one of its components.</summary>
    EngineObject? ResolveNode(string path, string? component, Type expected);
}
