global using System.Numerics;
global using Hexisle.Platform;
