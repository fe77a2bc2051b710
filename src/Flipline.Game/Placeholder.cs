namespace Flipline.Game; internal static class Placeholder { }
