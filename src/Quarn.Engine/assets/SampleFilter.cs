/*
 * Sets how textures are filtered; bundle settings name a value, ignoring case.
 */
using StbImageSharp;
using StbImageWriteSharp;

namespace Quarn.Engine.Assets;

public enum SampleFilter { Point = 0, Bilinear = 1, Trilinear = 2 }
