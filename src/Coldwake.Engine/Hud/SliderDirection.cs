/*
 * Names the way a Slider's value runs from MinValue to MaxValue.
 */
namespace Coldwake.Engine;

public enum SliderDirection { LeftToRight, RightToLeft, BottomToTop, TopToBottom }
