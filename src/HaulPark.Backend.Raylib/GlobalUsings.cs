global using HaulPark.Engine.Core;
