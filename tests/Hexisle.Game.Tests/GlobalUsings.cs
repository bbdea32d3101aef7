global using System.Numerics;
global using Hexisle.Platform;
global using Hexisle.Platform.Hosting;
global using Hexisle.Tests.Shared;
