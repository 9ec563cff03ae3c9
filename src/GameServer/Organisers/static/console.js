// The console's one script: the overview refreshes itself without reloading the page.
(function () {
  "use strict";
  var box = document.getElementById("overview");
  // Pages without the overview element stop here and start no timer.
  if (!box || !window.fetch || !window.DOMParser) return;
  // A missing, unreadable or zero value falls back to 30 seconds.
  var seconds = parseInt(box.getAttribute("data-refresh"), 10) || 30;
  setInterval(function () {
    fetch(window.location.href, { credentials: "same-origin", headers: { Accept: "text/html" } })
      .then(function (answer) {
        // fetch follows redirects, so being sent to the sign-in page could still end in a 200; the
        // redirected flag catches that.
        if (!answer.ok || answer.redirected) throw new Error("status " + answer.status);
        return answer.text();
      })
      .then(function (text) {
        var fresh = new DOMParser().parseFromString(text, "text/html").getElementById("overview");
        if (!fresh) throw new Error("no overview");
        box.replaceWith(fresh);
        // The next round must replace the element now on the page, not the detached old one.
        box = fresh;
      })
      .catch(function () {
        var state = document.getElementById("refresh-state");
        if (state) state.textContent = "Nie udało się odświeżyć (serwer nie odpowiada albo wygasło logowanie). Spróbuję znowu.";
      });
  }, seconds * 1000);
})();
