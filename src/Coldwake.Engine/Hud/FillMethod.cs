/*
 * Chooses how a filled image reveals its fraction, starting from its FillOrigin.
 */
namespace Coldwake.Engine;

public enum FillMethod { Horizontal, Vertical, Radial360 }
