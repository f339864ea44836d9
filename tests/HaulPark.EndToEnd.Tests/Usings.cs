namespace HaulPark.EndToEnd.Tests;
