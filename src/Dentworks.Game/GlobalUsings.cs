global using Dentworks.Engine;
global using Debug = Dentworks.Engine.Debug;
global using Random = Dentworks.Engine.Random;
