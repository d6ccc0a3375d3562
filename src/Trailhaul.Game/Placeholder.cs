namespace Trailhaul.Game; internal static class Placeholder {}
