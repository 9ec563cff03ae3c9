// The player's own position on the maps. It comes from the browser and is used here only:
// nothing is sent anywhere.
(function () {
  "use strict";
  var maps = Array.prototype.slice.call(document.querySelectorAll("svg.map"));
  var button = document.getElementById("locate");
  var out = document.getElementById("distance");
  if (maps.length === 0 || !button || !out) return;
  if (!("geolocation" in navigator)) {
    out.textContent = "Ta przeglądarka nie podaje położenia. Mapa działa i bez niego.";
    button.hidden = true;
    return;
  }

  // The game area is read from the first map only; zoom and corner are read from each map in mark.
  var area = maps[0].dataset;
  var lat0 = Number(area.lat), lon0 = Number(area.lon), radius = Number(area.radius);

  // Haversine distance in metres: one degree of latitude comes to about 111 km. The cap at 1 keeps
  // a rounding error from making asin return NaN.
  function distance(lat1, lon1, lat2, lon2) {
    var rad = Math.PI / 180, dLat = (lat2 - lat1) * rad, dLon = (lon2 - lon1) * rad;
    var a = Math.sin(dLat / 2) * Math.sin(dLat / 2) + Math.cos(lat1 * rad) * Math.cos(lat2 * rad) * Math.sin(dLon / 2) * Math.sin(dLon / 2);
    return 2 * 6371000 * Math.asin(Math.min(1, Math.sqrt(a)));
  }

  // 850 gives "850 m" and 1234 gives "1,2 km", with the Polish decimal comma.
  function metres(d) {
    return d < 1000 ? Math.round(d) + " m" : (d / 1000).toFixed(1).replace(".", ",") + " km";
  }

  // Places the marker on one map (Web Mercator, as the server drew it); true when it is in view.
  function mark(svg, lat, lon, accuracyMetres) {
    var zoom = Number(svg.dataset.zoom), left = Number(svg.dataset.left), top = Number(svg.dataset.top);
    var size = svg.viewBox.baseVal.width;
    var world = 256 * Math.pow(2, zoom);
    // The projection runs to infinity at the poles, so latitude is clamped first.
    var phi = Math.max(-85.0511, Math.min(85.0511, lat)) * Math.PI / 180;
    // World pixels less the map's left edge: at zoom 0 the world is 256 wide, so longitude 0 lies
    // at 128 - left.
    var x = (lon + 180) / 360 * world - left;
    var y = (1 - Math.log(Math.tan(phi) + 1 / Math.cos(phi)) / Math.PI) / 2 * world - top;
    // The scale is taken at the area's centre latitude, so the accuracy circle is approximate far
    // from it.
    var metresPerPixel = Math.cos(lat0 * Math.PI / 180) * 2 * Math.PI * 6378137 / world;
    var inView = x >= 0 && y >= 0 && x <= size && y <= size;
    var dot = svg.querySelector(".me-dot"), accuracy = svg.querySelector(".me-accuracy");
    [dot, accuracy].forEach(function (c) {
      c.setAttribute("cx", x.toFixed(2));
      c.setAttribute("cy", y.toFixed(2));
    });
    accuracy.setAttribute("r", (accuracyMetres / metresPerPixel).toFixed(2));
    svg.querySelector(".me").setAttribute("visibility", inView ? "visible" : "hidden");
    return inView;
  }

  function show(position) {
    var lat = position.coords.latitude, lon = position.coords.longitude;
    var d = distance(lat0, lon0, lat, lon);
    // map visits every drawing, so all markers move, while the text below asks only about the
    // first. With radius 500 and d 1700 it reads 1,2 km to the area and 1,7 km to the centre.
    var seen = maps.map(function (svg) { return mark(svg, lat, lon, position.coords.accuracy); });
    out.textContent = d <= radius
      ? "Jesteś w obszarze gry, " + metres(d) + " od jego środka."
      : "Do obszaru gry masz " + metres(d - radius) + " (do środka " + metres(d) + ")." + (seen[0] ? "" : " Jesteś poza mapą.");
  }

  // The active watch's id, or null; it keeps repeated clicks from starting a second watch.
  var watching = null;

  // A refusal ends the watch; a lost or late fix is passing, and the watch goes on.
  function fail(error) {
    // Code 1 is a denied permission. Resetting the id lets a later click try again.
    if (error.code === 1) {
      out.textContent = "Nie pozwolono stronie odczytać położenia. Mapa działa i bez niego.";
      if (watching !== null) navigator.geolocation.clearWatch(watching);
      watching = null;
    } else {
      out.textContent = "Nie udało się ustalić położenia. Szukam dalej; na otwartej przestrzeni pójdzie łatwiej.";
    }
  }

  button.addEventListener("click", function () {
    if (watching !== null) return;
    out.textContent = "Szukam twojego położenia…";
    // Accepts a position up to 10 seconds old; a wait of over 30 seconds calls fail.
    watching = navigator.geolocation.watchPosition(show, fail, { enableHighAccuracy: true, maximumAge: 10000, timeout: 30000 });
  });
})();
