using System.Numerics;
using Quarn.Engine.Assets;
using Quarn.Engine.Core;
using Quarn.Engine.Logging;

namespace QuarnClient;

/// <summary>
/// For each shader, the material properties a child material takes over from its parent and how they
/// are reset. <see cref="Init"/> builds the map (and the property ids) once; every lookup before it
/// answers none with a warning.
/// </summary>
public sealed class ShaderRuleDesc : ScriptableAsset
{
    public List<ShaderRuleItem?> mShaderRuleList = [];

    [NonSerializedRecord]
    public Dictionary<string, ShaderRuleItem>? mShaderRuleMap;

    public void Init()
    {
        if (mShaderRuleMap is not null) return;
        mShaderRuleMap = new Dictionary<string, ShaderRuleItem>(StringComparer.Ordinal);
        foreach (var item in mShaderRuleList)
        {
            if (item is null) continue;
            foreach (var p in item.extendPropList)
                if (p is not null) p.propertyID = Shader.PropertyToID(p.propertyName ?? "");
            if (!mShaderRuleMap.TryAdd(item.shaderName ?? "", item))
                Log.Warning($"ShaderRuleDesc {name}: shader '{item.shaderName}' has two rules; the first is kept");
        }
    }

    public ShaderRuleItem? GetShaderRuleItem(string name)
    {
        if (mShaderRuleMap is null)
        {
            Log.Warning($"ShaderRuleDesc {this.name}: rule of '{name}' asked before Init");
            return null;
        }
        return name is not null && mShaderRuleMap.TryGetValue(name, out var item) ? item : null;
    }

    public List<ShaderProperty>? GetShaderRuleList(string name) => GetShaderRuleItem(name)?.extendPropList;

    /// <summary>Copies the properties of the child's shader rule from <paramref name="parent"/> to <paramref name="child"/>, each only when both have it.</summary>
    public void ApplyRule(Material? child, Material? parent)
    {
        if (!child.Alive() || !parent.Alive()) return;
        var rules = RulesOf(child!);
        if (rules is null) return;
        foreach (var p in rules)
        {
            if (p is null || !child!.HasProperty(p.propertyID) || !parent!.HasProperty(p.propertyID)) continue;
            int id = p.propertyID;
            switch (p.propertyType)
            {
                case ShaderPropType.Texture: child.SetTexture(id, parent.GetTexture(id)); break;
                case ShaderPropType.Color: child.SetColor(id, parent.GetColor(id)); break;
                case ShaderPropType.Float: child.SetFloat(id, parent.GetFloat(id)); break;
                case ShaderPropType.Int: child.SetInt(id, parent.GetInt(id)); break;
                case ShaderPropType.Vector: child.SetVector(id, parent.GetVector(id)); break;
            }
        }
    }

    /// <summary>Resets the properties of the material's shader rule that the material has.</summary>
    public void ClearRule(Material? mat)
    {
        if (!mat.Alive()) return;
        var rules = RulesOf(mat!);
        if (rules is null) return;
        foreach (var p in rules)
        {
            if (p is null || !mat!.HasProperty(p.propertyID)) continue;
            int id = p.propertyID;
            switch (p.propertyType)
            {
                case ShaderPropType.Texture: mat.SetTexture(id, null); break;
                case ShaderPropType.Color: mat.SetColor(id, new Color(0, 0, 0, 1)); break;
                case ShaderPropType.Float: mat.SetFloat(id, 0f); break;
                case ShaderPropType.Int: mat.SetInt(id, 0); break;
                case ShaderPropType.Vector: mat.SetVector(id, Vector4.Zero); break;
            }
        }
    }

    private List<ShaderProperty>? RulesOf(Material m) => m.shader is { } s ? GetShaderRuleItem(s.name)?.extendPropList : null;
}
