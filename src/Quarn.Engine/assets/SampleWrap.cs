/*
 * Sets how textures wrap; textures start at Clamp unless settings say otherwise.
 */
using StbImageSharp;
using StbImageWriteSharp;

namespace Quarn.Engine.Assets;

public enum SampleWrap { Repeat = 0, Clamp = 1, Mirror = 2 }
