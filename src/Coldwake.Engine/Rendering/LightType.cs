/*
 * Selects a Light's shape; lights start as Point, though the enum's zero value is Directional.
 */
namespace Coldwake.Engine;

public enum LightType { Directional, Point, Spot }
