global using System.Numerics;
global using HaulPark.Engine.Core;
global using Color = HaulPark.Engine.Core.Color;
