namespace Cubelings.Game;

public static class Util
{
    public static class IntervalShift
    {
        /// <summary>
        /// Maps <paramref name="val"/> from [min1, max1] onto [min2, max2] without clamping;
        /// min1 must differ from max1.
        /// </summary>
        public static float Shift(float val, float min1, float max1, float min2, float max2) =>
            (val - min1) * ((max2 - min2) / (max1 - min1)) + min2;
    }
}
