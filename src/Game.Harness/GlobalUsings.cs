global using System.Numerics;
global using Rotmarch.Engine;
global using Debug = Rotmarch.Engine.Debug;
global using Random = Rotmarch.Engine.Random;
global using Color = Rotmarch.Engine.Color;
