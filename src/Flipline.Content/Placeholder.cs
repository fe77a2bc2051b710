namespace Flipline.Content; internal static class Placeholder { }
