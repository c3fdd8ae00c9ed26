/*
 * Selects the shadow kind a Light carries; None, the zero value, is its default.
 */
namespace Coldwake.Engine;

public enum LightShadows { None, Hard, Soft }
