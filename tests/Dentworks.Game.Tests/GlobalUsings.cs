global using System.Numerics;
global using Dentworks.Engine;
global using Dentworks.Game;
global using Debug = Dentworks.Engine.Debug;
global using Random = Dentworks.Engine.Random;
