/*
 * Decides whether Image.DrawFill returns the set fill amount or 1.
 */
namespace Coldwake.Engine;

public enum ImageType { Simple, Filled }
