namespace KidMotion.Engine;
