/*
 * Numbers nine screen anchors column by column, plus a whole-screen choice.
 */
namespace QuarnClient;

public enum AdaptationType
{
    UpperLeft = 1, MiddleLeft = 2, LowerLeft = 3, UpperCenter = 4, MiddleCenter = 5, LowerCenter = 6,
    UpperRight = 7, MiddleRight = 8, LowerRight = 9, AllScreenSize = 10,
}
