/*
 * Sets how a Camera clears through its ClearFlags, which start as SolidColor.
 */
namespace Coldwake.Engine;

public enum CameraClear { SolidColor, DepthOnly, Nothing }
