/*
 * Stages of a bundle's loading; LoadAssetTask starts only at Loaded.
 */
namespace QuarnClient;

public enum AssetState
{
    Unload = 0,
    Loading = 1,
    Loaded = 2,
}
